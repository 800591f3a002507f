using System.Numerics;
using System.Reflection;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// The play screen's nodes and components, as its builder lays them out: handed to the controller
/// once, when the screen is built. Every member is required, and one left empty stops the build
/// with its name (<see cref="Check"/>).
/// </summary>
public sealed record PlaySceneRefs
{
    public required Node topPanel { get; init; }
    public required Node botBtnPanel { get; init; }
    public required Node boardPanel { get; init; }
    public required NodeTemplate layerPanelTemplate { get; init; }

    /// <summary>The piece template's rectangle, measured by the piece sizing.</summary>
    public required Vector2 pieceTemplateSize { get; init; }
    public required Node playCasePanel { get; init; }

    /// <summary>The tray drawn under the case; it travels with the case panel.</summary>
    public required Node caseTray { get; init; }
    /// <summary>The triples' flashes and sparkles, drawn over the case.</summary>
    public required TripleBursts tripleBursts { get; init; }
    /// <summary>The screen-filling cover the screen opens from and goes to black in.</summary>
    public required Image coverPanel { get; init; }
    public required Label lvlTxt { get; init; }
    public required Button undoBtn { get; init; }
    public required Button refreshBtn { get; init; }
    public required Button hintBtn { get; init; }
    public required Button pauseBtn { get; init; }
    public required PlayTimer playTimer { get; init; }
    public required Node victoryBgrPanel { get; init; }
    public required GameWinPanel winPanel { get; init; }
    public required RateUsPanel rateUsPanel { get; init; }
    public required SimplePooling pool { get; init; }
    public required AudioSource tripleSoundSource { get; init; }
    public required AudioSource layerSlideInSound { get; init; }
    public required AudioSource undoPieceSound { get; init; }
    /// <summary>The chords of the second, third and fourth quick triple in a run, each a step higher.</summary>
    public required AudioSource[] tripleRiseSounds { get; init; }
    public required TutorialManager tutorialManager { get; init; }
    public required PlayBoosterPlus undoBoosterBtn { get; init; }
    public required PlayBoosterPlus hintBoosterBtn { get; init; }
    public required PlayBoosterPlus refreshBoosterBtn { get; init; }
    public required BoosterUnlock boosterUnlock { get; init; }
    public required Node failPanel { get; init; }
    public required GameFailPanel failPanelObj { get; init; }
    public required Node reviveByAdsBtn { get; init; }
    public required Node reviveByGoldBtn { get; init; }
    /// <summary>Where the coin revive stands while the coins do not pay for it: the line of what it needs.</summary>
    public required Node reviveNeedsCoins { get; init; }
    public required Node pausePanel { get; init; }
    public required PlayPauseBtn playPauseBtn { get; init; }
    public required PauseExitBtn pauseExitBtn { get; init; }

    /// <summary>Stops the build at the first member left empty, naming it.</summary>
    public void Check()
    {
        foreach (var member in typeof(PlaySceneRefs).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (member.PropertyType.IsValueType) continue;
            object? value = member.GetValue(this);
            if (value == null || (value is Array array && Array.IndexOf(array, null) >= 0))
                throw new InvalidOperationException("The play screen was built without its " + member.Name);
        }
    }
}
