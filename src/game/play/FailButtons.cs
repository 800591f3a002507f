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

/// <summary>
/// The free revive: a rewarded video watched to its end, once per level. Shown only while a video is
/// ready; when it stops being ready before it is asked for, the coin revive takes its place.
/// </summary>
public sealed class PlayBtnFailReviveByAds : FailPanelButton
{
    public const string NO_VIDEO = "No video right now";
    public const float NO_VIDEO_SECONDS = 2f;

    static readonly WaitRealSeconds waitAfterVideo = new(0.6f);

    /// <summary>Says why the coin revive came in its place.</summary>
    public Caption? noVideoNote;

    // From the press that asked for a video until the video's answer: the ready flag drops while it plays.
    bool videoAsked;

    protected override void Start() => customScale = true;

    protected override void OnEnable()
    {
        base.OnEnable();
        videoAsked = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!videoAsked && InPhase && panel?.ChoiceTaken != true && !AdsManager.instance.IsRewardAvailable()) OfferCoins();
    }

    public override void OnClick()
    {
        // After another way out was chosen, a video could earn nothing.
        if (!InPhase || panel?.ChoiceTaken == true) return;
        var ads = AdsManager.instance;
        // Gone since the last frame: the press finds the coin revive instead of a refusal.
        if (!ads.IsRewardAvailable())
        {
            OfferCoins();
            return;
        }
        // Coming back from the video is no return from the background: no resume interstitial.
        var guard = ResumeAdGuard.Instance;
        if (guard != null) guard.blockInterstital = true;
        videoAsked = true;
        ads.ShowRewardVideo(OnVideo, "revive_by_ads");
    }

    void OfferCoins()
    {
        noVideoNote?.ShowFor(NO_VIDEO, NO_VIDEO_SECONDS);
        gameManager?.Flow.OfferRevive(video: false);
    }

    // A video closed before its end earns nothing: the panel stays and offers its choices again.
    void OnVideo(bool watched)
    {
        videoAsked = false;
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
