using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>
/// The base of every modal panel. Showing the panel's object fills its labels and drops the
/// content in from above while the backdrop fades in; <see cref="DisableAnimation"/> drops it out
/// below, fades the backdrop away, puts both back as they were and hides the backdrop. With reduced
/// motion the content fades in and out where it rests, in the same time.
/// </summary>
public class GamePanel : Component
{
    public const float AXIS_INFINITY = 2000f;

    public Image? panel;
    public Node? contentPanel;
    public AudioSource? panelInSound1;
    public AudioSource? panelInSound2;
    public AudioSource? panelOutSound;
    public Label? levelTxt;
    /// <summary>What <see cref="levelTxt"/> names, wired by a screen that knows it; the playing level otherwise.</summary>
    public Func<string>? levelTitle;
    public Label? coinTxt;
    public float fadeDuration = 0.6f;
    public float moveDuration = 0.5f;

    /// <summary>True while the hide sequence runs, so a second close request can be told apart.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>Shown and not on its way out: what a close key acts on.</summary>
    public bool IsOpen => Node.ActiveInHierarchy && !IsClosing;

    bool choiceTaken;

    // Where the content rests, as the screen laid it: taken before its first move, so a panel shown
    // or closed again in the middle of a move still comes to rest there, never where the move was.
    Vector2? contentRest;

    /// <summary>Where <paramref name="node"/> rests, kept in <paramref name="rest"/> the first time it is asked.</summary>
    protected static Vector2 RestOf(Node node, ref Vector2? rest) => rest ??= node.Position;

    /// <summary>One of the panel's buttons has taken its choice since it was shown.</summary>
    public bool ChoiceTaken => choiceTaken;

    /// <summary>
    /// Claims the panel's one choice: true for the first of its buttons to act since the panel was
    /// shown, false for any later one, which then does nothing (two ways out would both run).
    /// </summary>
    public bool TakeChoice()
    {
        if (choiceTaken) return false;
        choiceTaken = true;
        return true;
    }

    public virtual IEnumerator EnableAnimation()
    {
        if (SoundOn)
        {
            panelInSound1?.Play();
            panelInSound2?.Play();
        }
        if (contentPanel != null)
        {
            // Shown again in the middle of a move: it slides to where the screen laid it.
            contentPanel.Position = RestOf(contentPanel, ref contentRest);
            Motion.SlideIn(contentPanel, new Vector2(0, AXIS_INFINITY), moveDuration, Ease.OutBack);
        }
        if (panel == null) yield break;
        float alpha = panel.Color.A;
        panel.Color = panel.Color.WithAlpha(0);
        yield return panel.Fade(alpha, fadeDuration);
    }

    public virtual IEnumerator DisableAnimation()
    {
        IsClosing = true;
        Engine.Audio.UnduckMusic(this);
        if (SoundOn) panelOutSound?.Play();
        var colour = panel?.Color ?? Color.White;
        var rest = contentPanel == null ? Vector2.Zero : RestOf(contentPanel, ref contentRest);
        if (contentPanel != null) Motion.SlideOut(contentPanel, new Vector2(0, -AXIS_INFINITY), moveDuration, Ease.InBack);
        if (panel != null) yield return panel.Fade(0, fadeDuration);
        if (panel != null) panel.Color = colour;
        if (contentPanel != null)
        {
            contentPanel.Position = rest;
            Motion.Unfade(contentPanel);
        }
        IsClosing = false;
        panel?.Node.SetActive(false);
        yield return null;
    }

    protected override void OnEnable()
    {
        IsClosing = false;
        choiceTaken = false;
        if (levelTxt != null) levelTxt.Text = levelTitle?.Invoke() ?? "Level " + PlayerData.Instance!.PlayingLevelToString();
        if (coinTxt != null) coinTxt.Text = PlayerData.Instance!.coins.ToString(CultureInfo.InvariantCulture);
        // The music steps back while the panel is up.
        Engine.Audio.DuckMusic(this);
        StartRoutine(EnableAnimation());
    }

    protected override void OnDisable() => Engine.Audio.UnduckMusic(this);

    static bool SoundOn => PlayerData.Instance?.soundStatus == true;
}
