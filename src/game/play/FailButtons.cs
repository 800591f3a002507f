using System.Collections;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Play;

/// <summary>What every button of the fail panel holds: the panel and the controller.</summary>
public abstract class FailPanelButton : PlayPanelButton
{
    public GameFailPanel? panel;

    protected static readonly WaitRealSeconds waitBeforeAction = new(0.4f);

    protected override GamePanel? ChoicePanel => panel;
    protected override PlayInput Menu => PlayInput.FailMenu;
}

/// <summary>Plays the lost level again with a new deal.</summary>
public sealed class PlayBtnFailRestart : FailPanelButton
{
    protected override void Start() => customScale = true;

    public override void OnClick() => ChooseAfterInterstitial("Fail_Restart", () => StartRoutine(Restart()));

    IEnumerator Restart()
    {
        yield return waitBeforeAction;
        if (gameManager != null) gameManager.StartRoutine(gameManager.GameFailRestart());
    }
}

/// <summary>Leaves the lost level for the home screen.</summary>
public sealed class PlayBtnFailExit : FailPanelButton
{
    public override void OnClick() => ChooseAfterInterstitial("Fail_Exit", () => StartRoutine(Leave()));

    IEnumerator Leave()
    {
        yield return waitBeforeAction;
        gameManager?.CloseFailPanel();
        gameManager?.GoToHomeScene();
    }
}

/// <summary>The free revive: a rewarded video watched to its end, once per level.</summary>
public sealed class PlayBtnFailReviveByAds : FailPanelButton
{
    public const string NO_VIDEO = "No video right now";
    public const float NO_VIDEO_SECONDS = 2f;

    static readonly WaitRealSeconds waitAfterVideo = new(0.6f);

    /// <summary>Says so when no video is ready: the tap then does nothing else, and the panel's other buttons are the way on.</summary>
    public Caption? noVideoNote;

    protected override void Start() => customScale = true;

    public override void OnClick()
    {
        // After another way out was chosen, a video could earn nothing.
        if (!InPhase || panel?.ChoiceTaken == true) return;
        // Coming back from the video is no return from the background: no resume interstitial.
        var guard = ResumeAdGuard.Instance;
        if (guard != null) guard.blockInterstital = true;
        var ads = AdsManager.instance;
        if (!ads.IsRewardAvailable()) noVideoNote?.ShowFor(NO_VIDEO, NO_VIDEO_SECONDS);
        ads.ShowRewardVideo(OnVideo, "revive_by_ads");
    }

    // A video closed before its end earns nothing: the panel stays and offers its choices again.
    void OnVideo(bool watched)
    {
        AdsManager.instance.OnRewardAdsViewed(watched);
        // The choice is made only by a video watched to its end.
        if (watched && TakeChoice()) StartRoutine(Revive());
    }

    IEnumerator Revive()
    {
        yield return waitAfterVideo;
        if (gameManager != null) gameManager.StartRoutine(gameManager.GameReviveByAds());
    }
}

/// <summary>The revive for coins; the price shows on the button.</summary>
public sealed class PlayBtnFailReviveByGold : FailPanelButton
{
    public Label? costTxt;
    public Node? coinIcon;

    protected override void Start()
    {
        customScale = true;
        if (costTxt != null) costTxt.Text = GameManager.reviveCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (coinIcon != null) (exceptions ??= new List<Node>()).Add(coinIcon);
    }

    public override void OnClick()
    {
        if (!InPhase) return;
        // Too few coins is no choice: the panel stays and offers its buttons again.
        if (PlayerData.Instance!.coins >= GameManager.reviveCost && !TakeChoice()) return;
        if (gameManager != null) gameManager.StartRoutine(gameManager.GameReviveByGold());
        TrackingManager.I.TrackEvent("revive_by_coins");
    }
}
