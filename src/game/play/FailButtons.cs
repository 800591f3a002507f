using System.Collections;
using System.Globalization;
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
        gameManager?.Flow.CloseFailPanel();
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

/// <summary>
/// The revive for coins, shown only while the coins pay for it; the price shows on the button. Come
/// in place of another while the panel is up, it takes no press for <see cref="SWAP_GUARD_SECONDS"/>
/// of real time: a tap landing then was aimed at what stood here. (A press already under way began
/// on the other button, so its release clicks nothing here.)
/// </summary>
public sealed class PlayBtnFailReviveByGold : FailPanelButton
{
    public Label? costTxt;
    public Node? coinIcon;

    public const float SWAP_GUARD_SECONDS = 0.5f;

    // Until when (real time) a button come in place of another takes no press; 0 when it came with the panel.
    float guardedUntil;

    protected override void Start()
    {
        customScale = true;
        if (costTxt != null) costTxt.Text = GameManager.reviveCost.ToString(CultureInfo.InvariantCulture);
        if (coinIcon != null) (exceptions ??= new List<Node>()).Add(coinIcon);
    }

    /// <summary>Shown in place of another while the panel is up (<paramref name="inPlaceOfAnother"/>), or with the panel.</summary>
    public void Guard(bool inPlaceOfAnother)
    {
        guardedUntil = inPlaceOfAnother ? Time.UnscaledNow + SWAP_GUARD_SECONDS : 0f;
        if (m_btn != null) m_btn.Interactable = !inPlaceOfAnother;
    }

    protected override void Update()
    {
        base.Update();
        if (guardedUntil > 0f && Time.UnscaledNow >= guardedUntil) Guard(inPlaceOfAnother: false);
        // The guard keeps its own time: it runs every frame until it lets go, so no press after it is refused.
        if (guardedUntil > 0f) Engine.RunNextFrame();
        gameManager?.Flow.FollowBalance();
    }

    public override void OnClick()
    {
        if (!InPhase || panel?.ChoiceTaken == true) return;
        // Coins that stopped paying since the last frame take no choice: the line comes in its place.
        if (PlayerData.Instance!.coins >= GameManager.reviveCost && TakeChoice() && gameManager != null)
            gameManager.StartRoutine(gameManager.GameReviveByGold());
        // Every press the button takes, whether or not the coins paid.
        TrackingManager.I.TrackEvent("revive_by_coins");
    }
}

/// <summary>Stands where the coin revive would while the coins do not pay for it, and says what it needs.</summary>
public sealed class ReviveNeedsCoinsLine : Component
{
    public static readonly string LINE = "Revive needs " + GameManager.reviveCost.ToString(CultureInfo.InvariantCulture) + " coins";

    public GameManager? gameManager;

    protected override void Update() => gameManager?.Flow.FollowBalance();
}
