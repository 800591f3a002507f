using Brindle.Shell;
using Corvane.Ads;

namespace Brindle.Play;

/// <summary>
/// A button of one of the play screen's panels (pause, fail, win): it acts only while the play
/// screen is in that panel's phase, and only as the panel's one choice.
/// </summary>
public abstract class PlayPanelButton : CustomButton
{
    public GameManager? gameManager;

    /// <summary>The panel whose choice this button takes.</summary>
    protected abstract GamePanel? ChoicePanel { get; }

    /// <summary>The gate's input for the panel's buttons.</summary>
    protected abstract PlayInput Menu { get; }

    /// <summary>The play screen is in this panel's phase.</summary>
    protected bool InPhase => gameManager == null || gameManager.Gate.Takes(Menu);

    /// <summary>Whether this button may act now: the panel's phase, and the first of its choices only.</summary>
    protected bool TakeChoice() => InPhase && (ChoicePanel == null || ChoicePanel.TakeChoice());

    /// <summary>
    /// Takes the panel's choice, then asks for the interstitial of <paramref name="placement"/> and
    /// acts once it has been shown, or at once when none is, whatever its result.
    /// </summary>
    protected void ChooseAfterInterstitial(string placement, Action act)
    {
        if (TakeChoice()) AdsManager.instance.ShowInterstitial(_ => act(), placement, forced: false, showLoading: false);
    }
}
