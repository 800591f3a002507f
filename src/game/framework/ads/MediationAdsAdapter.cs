/*
 * Drives the mediation SDK and turns its notifications into adapter state, tracking calls and the
 * game's callbacks. Init connects the SDK and subscribes; from then on an On... method queues a
 * matching routine, which the dispatcher starts on the main thread. Requests to show an ad store
 * the caller's callback, and the closed or show-failed routine takes it out and answers it. The
 * load states, the showing flags and the pending callbacks are shared between the request loops,
 * the show methods and those routines, so a change to one affects when the others may load or
 * show. Before Init the SDK is null and the operations do not reach it.
 */
using System.Collections;
using Brindle.Platform;
using Corvane.Analytics;

namespace Corvane.Ads;

/// <summary>
/// The adapter for the ad mediation SDK. SDK notifications arrive on the SDK's threads; each is
/// moved to the main thread through <see cref="MainThreadDispatcher"/> before it touches this
/// adapter, except rewarded-video availability, which only passes a bool on.
/// </summary>
public class MediationAdsAdapter : BaseAdsAdapter
{
    public MediationAdapterConfig? Config;
    /// <summary>
    /// Goes from Idle to Downloading on a request, then to Loaded or Error when the notification is
    /// handled. RequestBannerAds loads only from Idle or Error.
    /// </summary>
    public AdsLoadState mBannerLoadState = AdsLoadState.Idle;
    public AdsLoadState mInterstitialLoadState = AdsLoadState.Idle;
    /// <summary>
    /// Whether the current video has earned its reward. It is cleared on opening, set by the ended
    /// or rewarded notification, and read when the video closes.
    /// </summary>
    public bool mHaveRewarded;

    IAdMediationSdk? adsSdk;

    /// <summary>The SDK this adapter talks to; taken from <see cref="Sdks.Ads"/> at <see cref="Init"/>.</summary>
    public IAdMediationSdk? Sdk => adsSdk;

    public override void Init(IReadOnlyList<object> parameters)
    {
        var sdk = Sdks.Ads;
        adsSdk = sdk;
        Log.Info("Mediation SDK plugin version " + sdk.PluginVersion);
        // A first parameter of another type becomes null through the cast and is replaced by
        // default settings, just like an empty list.
        Config = parameters.Count > 0 ? parameters[0] as MediationAdapterConfig : null;
        Config ??= new MediationAdapterConfig();
        // The base class reads its own field: StartAdsThread does nothing while it is null, and
        // the loops take their first delay from it.
        mConfig = Config;
        // Made here, on the main thread, so no SDK thread ever has to create it.
        _ = MainThreadDispatcher.instance;
        sdk.Init(Config.Platform.AppId, AdUnits.REWARDED_VIDEO, AdUnits.INTERSTITIAL, AdUnits.BANNER);
        Subscribe(sdk, true);
        sdk.ShouldTrackNetworkState(true);
        mInited = true;
        Log.Info("Mediation SDK initialisation finished");
        LoadInterstitial();
    }

    /// <summary>
    /// Adds or removes the same set of handlers. An event added to one branch has to be added to
    /// the other, or the SDK keeps calling, and keeps alive, a destroyed adapter.
    /// </summary>
    void Subscribe(IAdMediationSdk sdk, bool on)
    {
        if (on)
        {
            sdk.RewardedVideoAdOpenedEvent += OnRewardedVideoAdOpened;
            sdk.RewardedVideoAdClosedEvent += OnRewardedVideoAdClosed;
            sdk.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
            sdk.RewardedVideoAdStartedEvent += OnRewardedVideoAdStarted;
            sdk.RewardedVideoAdEndedEvent += OnRewardedVideoAdEnded;
            sdk.RewardedVideoAdRewardedEvent += OnRewardedVideoAdRewarded;
            sdk.RewardedVideoAdShowFailedEvent += OnRewardedVideoAdShowFailed;
            sdk.RewardedVideoAdClickedEvent += OnRewardedVideoAdClicked;
            sdk.InterstitialAdReadyEvent += OnInterstitialAdReady;
            sdk.InterstitialAdLoadFailedEvent += OnInterstitialAdLoadFailed;
            sdk.InterstitialAdShowSucceededEvent += OnInterstitialAdShowSucceeded;
            sdk.InterstitialAdShowFailedEvent += OnInterstitialAdShowFailed;
            sdk.InterstitialAdClickedEvent += OnInterstitialAdClicked;
            sdk.InterstitialAdOpenedEvent += OnInterstitialAdOpened;
            sdk.InterstitialAdClosedEvent += OnInterstitialAdClosed;
            sdk.BannerAdLoadedEvent += OnBannerAdLoaded;
            sdk.BannerAdLoadFailedEvent += OnBannerAdLoadFailed;
            sdk.BannerAdClickedEvent += OnBannerAdClicked;
            sdk.BannerAdScreenPresentedEvent += OnBannerAdScreenPresented;
            sdk.BannerAdScreenDismissedEvent += OnBannerAdScreenDismissed;
            sdk.BannerAdLeftApplicationEvent += OnBannerAdLeftApplication;
        }
        else
        {
            sdk.RewardedVideoAdOpenedEvent -= OnRewardedVideoAdOpened;
            sdk.RewardedVideoAdClosedEvent -= OnRewardedVideoAdClosed;
            sdk.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
            sdk.RewardedVideoAdStartedEvent -= OnRewardedVideoAdStarted;
            sdk.RewardedVideoAdEndedEvent -= OnRewardedVideoAdEnded;
            sdk.RewardedVideoAdRewardedEvent -= OnRewardedVideoAdRewarded;
            sdk.RewardedVideoAdShowFailedEvent -= OnRewardedVideoAdShowFailed;
            sdk.RewardedVideoAdClickedEvent -= OnRewardedVideoAdClicked;
            sdk.InterstitialAdReadyEvent -= OnInterstitialAdReady;
            sdk.InterstitialAdLoadFailedEvent -= OnInterstitialAdLoadFailed;
            sdk.InterstitialAdShowSucceededEvent -= OnInterstitialAdShowSucceeded;
            sdk.InterstitialAdShowFailedEvent -= OnInterstitialAdShowFailed;
            sdk.InterstitialAdClickedEvent -= OnInterstitialAdClicked;
            sdk.InterstitialAdOpenedEvent -= OnInterstitialAdOpened;
            sdk.InterstitialAdClosedEvent -= OnInterstitialAdClosed;
            sdk.BannerAdLoadedEvent -= OnBannerAdLoaded;
            sdk.BannerAdLoadFailedEvent -= OnBannerAdLoadFailed;
            sdk.BannerAdClickedEvent -= OnBannerAdClicked;
            sdk.BannerAdScreenPresentedEvent -= OnBannerAdScreenPresented;
            sdk.BannerAdScreenDismissedEvent -= OnBannerAdScreenDismissed;
            sdk.BannerAdLeftApplicationEvent -= OnBannerAdLeftApplication;
        }
    }

    protected override void OnDestroy()
    {
        // Null when Init never ran. Notifications already queued still run after this, which is
        // why the routines test IsDestroyed.
        if (adsSdk != null) Subscribe(adsSdk, false);
    }

    protected override void OnApplicationPause(bool paused) => adsSdk?.OnApplicationPause(paused);

    // ---- operations ------------------------------------------------------------------------

    public override void StartAdsThread(IReadOnlyList<bool> status)
    {
        // The base call comes first because it copies the status list into the flags, which would
        // overwrite the false set below. The rewarded loop it may have started ends when it next
        // tests its flag.
        base.StartAdsThread(status);
        // The SDK keeps rewarded videos loaded by itself.
        mAdsEnable[(int)AdsType.RewardedVideo] = false;
    }

    /// <summary>
    /// Asks the SDK directly and leaves mInterstitialLoadState alone, without the ready and
    /// downloading checks of RequestInterstitialAds.
    /// </summary>
    public override void LoadInterstitial() => adsSdk?.LoadInterstitial();

    public override void SetBannerPosition(BannerPosition position)
    {
        mBannerPosition = position;
        // The position goes to the SDK as part of a load, so this starts one if the banner is idle
        // or its last load failed.
        RequestBannerAds();
    }

    /// <summary>The game holds the banner back: it stays wanted (<see cref="BaseAdsAdapter.mBannerVisibility"/>) but is not displayed.</summary>
    public bool bannerHeld;

    /// <summary>Takes a wanted banner off the screen while held, and puts it back when the hold ends.</summary>
    public void HoldBanner(bool held)
    {
        if (bannerHeld == held) return;
        // Set before ShowAdsBanner is called below, since that method reads it and would only
        // request, not display, if it still said held.
        bannerHeld = held;
        // With no banner wanted there is nothing to hide or restore; the flag alone keeps a later
        // ShowAdsBanner from displaying.
        if (!mBannerVisibility) return;
        if (!held)
        {
            ShowAdsBanner();
            return;
        }
        adsSdk?.HideBanner();
        AdsManager.RaiseBannerAdsChanged(false);
    }

    public override void ShowAdsBanner()
    {
        mBannerVisibility = true;
        Log.Info("Show ads Banner + mBannerVisibility " + mBannerVisibility);
        if (bannerHeld)
        {
            // Loading goes on during the hold, so a banner can be ready when HoldBanner(false)
            // calls this method again.
            RequestBannerAds();
            return;
        }
        adsSdk?.DisplayBanner();
        // Listeners hear true only for a loaded banner. If it is still loading,
        // BannerAdLoadedEvent calls this method again once the state is Loaded, and the event is
        // raised then.
        if (mBannerLoadState == AdsLoadState.Loaded) AdsManager.RaiseBannerAdsChanged(true);
        RequestBannerAds();
    }

    public override void HideAdsBanner()
    {
        mBannerVisibility = false;
        adsSdk?.HideBanner();
        AdsManager.RaiseBannerAdsChanged(false);
    }

    /// <summary>
    /// On refusal the callback is neither stored nor called. The false result leaves that to the
    /// caller, and AdsManager.ShowInterstitial01 then calls it with false.
    /// </summary>
    public override bool ShowAdsInterstitial(Action<bool>? callback, string reason)
    {
        // An ad already on screen keeps its callback: taking it over would leave its caller waiting forever.
        if (adsSdk == null || !adsSdk.IsInterstitialReady() || AdOnScreen)
        {
            Time.TimeScale = 1f;
            return false;
        }
        // Stored before the SDK is asked, so with a non-null callback AdOnScreen is true from the
        // request on, not just from the moment the opened notification is handled.
        mInterstitialEndCallback = callback;
        mIntersReason = reason;
        adsSdk.ShowInterstitial();
        return true;
    }

    /// <summary>
    /// Returns false without storing or calling the callback when no video is ready or another ad
    /// is pending. The fields are written only after both checks, so a refused request cannot
    /// replace the reason or callback of the ad in progress.
    /// </summary>
    public override bool ShowAdsReward(Action<bool>? callback, string reason)
    {
        bool available = adsSdk != null && adsSdk.IsRewardedVideoAvailable();
        Log.Info("Rewarded video available: " + available);
        if (!available || AdOnScreen) return false;
        mRewardReason = reason;
        mVideoRewardCallback = callback;
        // The null-forgiving mark holds because available is true only when adsSdk is not null.
        adsSdk!.ShowRewardedVideo();
        return true;
    }

    /// <summary>An interstitial or rewarded video was asked for or is showing and has not closed or failed yet.</summary>
    public bool AdOnScreen => mInterstitialShowing || mRewardedVideoShowing || mInterstitialEndCallback != null || mVideoRewardCallback != null;

    /// <summary>
    /// Asks the SDK itself, since mInterstitialLoadState changes only after a notification has
    /// passed through the queue.
    /// </summary>
    public override bool IsInterstitialAvailable() => adsSdk != null && adsSdk.IsInterstitialReady();

    public override bool IsRewardedVideoAvailable() => adsSdk != null && adsSdk.IsRewardedVideoAvailable();

    protected override void AdsRequestCallback(AdsType type, bool result) { }

    protected override void RequestBannerAds()
    {
        if (adsSdk == null) return;
        // Downloading and Loaded both stop here, so the banner loop may call this each pass
        // without starting a second load.
        if (mBannerLoadState != AdsLoadState.Idle && mBannerLoadState != AdsLoadState.Error) return;
        // Three of the positions count as top; any other, such as the default Bottom, gives false.
        bool atTop = mBannerPosition is BannerPosition.Top or BannerPosition.TopLeft or BannerPosition.TopRight;
        adsSdk.LoadBanner(AdBannerSize.Smart, atTop);
        // Setting this after the call is enough: even a notification raised during LoadBanner is
        // only queued, so its Loaded or Error is written in a later update and not overwritten
        // here.
        mBannerLoadState = AdsLoadState.Downloading;
    }

    protected override void RequestInterstitialAds()
    {
        if (adsSdk == null) return;
        // Idle, Loaded and Error let a request through when the SDK has no ad ready; only
        // Downloading holds it back until a notification changes the state.
        if (adsSdk.IsInterstitialReady() || mInterstitialLoadState == AdsLoadState.Downloading) return;
        mInterstitialLoadState = AdsLoadState.Downloading;
        adsSdk.LoadInterstitial();
    }

    protected override void RequestRewardAds() { }

    // ---- notifications, as they arrive (any thread) -----------------------------------------

    void OnRewardedVideoAdOpened() => MainThreadDispatcher.Enqueue(RewardedVideoAdOpenedEvent());
    /// <summary>
    /// Calling an iterator method only creates the routine and captures its arguments. Its body,
    /// which touches the adapter, runs when the dispatcher starts it on the main thread.
    /// </summary>
    void OnRewardedVideoAdClosed() => MainThreadDispatcher.Enqueue(RewardedVideoAdClosedEvent());
    void OnRewardedVideoAdStarted() => MainThreadDispatcher.Enqueue(RewardedVideoAdStartedEvent());
    void OnRewardedVideoAdEnded() => MainThreadDispatcher.Enqueue(RewardedVideoAdEndedEvent());
    void OnRewardedVideoAdRewarded(AdPlacement placement) => MainThreadDispatcher.Enqueue(RewardedVideoAdRewardedEvent(placement));
    void OnRewardedVideoAdShowFailed(AdError error) => MainThreadDispatcher.Enqueue(RewardedVideoAdShowFailedEvent(error));
    void OnRewardedVideoAdClicked(AdPlacement placement) => MainThreadDispatcher.Enqueue(RewardedVideoAdClickedEvent(placement));
    void OnInterstitialAdReady() => MainThreadDispatcher.Enqueue(InterstitialAdLoadSuccessEvent());
    void OnInterstitialAdLoadFailed(AdError error) => MainThreadDispatcher.Enqueue(InterstitialAdLoadFailedEvent(error));
    void OnInterstitialAdShowSucceeded() => MainThreadDispatcher.Enqueue(InterstitialAdShowSucceededEvent());
    void OnInterstitialAdShowFailed(AdError error) => MainThreadDispatcher.Enqueue(InterstitialAdShowFailedEvent(error));
    void OnInterstitialAdClicked() => MainThreadDispatcher.Enqueue(InterstitialAdClickedEvent());
    void OnInterstitialAdOpened() => MainThreadDispatcher.Enqueue(InterstitialAdOpenedEvent());
    void OnInterstitialAdClosed() => MainThreadDispatcher.Enqueue(InterstitialAdClosedEvent());
    void OnBannerAdLoaded() => MainThreadDispatcher.Enqueue(BannerAdLoadedEvent());
    void OnBannerAdLoadFailed(AdError error) => MainThreadDispatcher.Enqueue(BannerAdLoadFailedEvent(error));
    void OnBannerAdClicked() => MainThreadDispatcher.Enqueue(BannerAdClickedEvent());
    void OnBannerAdScreenPresented() => MainThreadDispatcher.Enqueue(BannerAdScreenPresentedEvent());
    void OnBannerAdScreenDismissed() => MainThreadDispatcher.Enqueue(BannerAdScreenDismissedEvent());
    void OnBannerAdLeftApplication() => MainThreadDispatcher.Enqueue(BannerAdLeftApplicationEvent());

    /// <summary>Runs where the SDK reports: passes the bool on; its log line goes through the main thread.</summary>
    void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        MainThreadDispatcher.Enqueue(C_LogAvailability(available));
        // Bypasses the queue, so AdsManager's volatile flag changes at once, possibly before the
        // line queued above is logged. A subscriber must be able to run on the SDK's thread.
        RaiseRewardAdsChanged(available);
    }

    IEnumerator C_LogAvailability(bool available)
    {
        if (IsDestroyed) yield break;
        Log.Warning("RewardedVideoAvailabilityChangedEvent " + available);
        yield return null;
    }

    // ---- notification handlers (main thread) ------------------------------------------------
    // Each checks that the adapter still lives: a notification may land after its engine went away.

    static TrackingManager Tracking => TrackingManager.instance;

    IEnumerator RewardedVideoAdOpenedEvent()
    {
        if (IsDestroyed) yield break;
        Tracking.TrackAdsShow(AdsType.RewardedVideo);
        // Drops a reward left from an earlier video, for example one whose ended notification was
        // handled after its close.
        mHaveRewarded = false;
        // Marks the interstitial as showing too, which keeps the interstitial loop asleep until
        // this video closes or fails to show.
        mInterstitialShowing = true;
        mRewardedVideoShowing = true;
        yield return null;
    }

    /// <summary>
    /// Answers the pending callback with whether a reward was earned. The queue keeps arrival
    /// order: opened, rewarded, closed gives true, while opened, closed gives false.
    /// </summary>
    IEnumerator RewardedVideoAdClosedEvent()
    {
        if (IsDestroyed) yield break;
        // Comes before the callback, so a time scale the callback sets stays in force.
        Time.TimeScale = 1f;
        var callback = mVideoRewardCallback;
        bool rewarded = mHaveRewarded;
        // Cleared before the call, so a callback that asks for another video is not wiped out.
        mVideoRewardCallback = null;
        mHaveRewarded = false;
        // Cleared before the callback as well, because AdOnScreen reads these flags and would
        // refuse a further video requested from inside it.
        mInterstitialShowing = false;
        mRewardedVideoShowing = false;
        if (callback != null)
        {
            // Tracked before the callback, since a new request made there overwrites
            // mRewardReason. A video closed without a reward is not counted as complete.
            if (rewarded) Tracking.TrackAdsComplete(AdsType.RewardedVideo, mRewardReason ?? "");
            callback(rewarded);
        }
        Log.Warning("RewardedVideoAdClosedEvent");
        yield return null;
    }

    /// <summary>
    /// Changes no state; the single yield makes the method an iterator that can be queued like the
    /// others.
    /// </summary>
    IEnumerator RewardedVideoAdStartedEvent()
    {
        yield return null;
    }

    /// <summary>
    /// Sets the same flag as the rewarded notification, so either of the two is enough for the
    /// close to report true.
    /// </summary>
    IEnumerator RewardedVideoAdEndedEvent()
    {
        if (IsDestroyed) yield break;
        mHaveRewarded = true;
        Log.Warning("RewardedVideoAdEndedEvent");
        yield return null;
    }

    IEnumerator RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        if (IsDestroyed) yield break;
        mHaveRewarded = true;
        Log.Warning("RewardedVideoAdRewardedEvent");
        yield return null;
    }

    /// <summary>
    /// Ends the attempt as a close would, but always answers false and tracks no completion, even
    /// if a reward flag was set.
    /// </summary>
    IEnumerator RewardedVideoAdShowFailedEvent(AdError error)
    {
        if (IsDestroyed) yield break;
        Time.TimeScale = 1f;
        var callback = mVideoRewardCallback;
        mVideoRewardCallback = null;
        mHaveRewarded = false;
        mInterstitialShowing = false;
        mRewardedVideoShowing = false;
        callback?.Invoke(false);
        yield return null;
    }

    IEnumerator RewardedVideoAdClickedEvent(AdPlacement placement)
    {
        if (IsDestroyed) yield break;
        Tracking.TrackAdsClick(AdsType.RewardedVideo);
        Log.Warning("RewardedVideoAdClickedEvent");
        yield return null;
    }

    IEnumerator InterstitialAdLoadSuccessEvent()
    {
        if (IsDestroyed) yield break;
        // Ends the Downloading state, so RequestInterstitialAds depends on the SDK's readiness
        // alone again.
        mInterstitialLoadState = AdsLoadState.Loaded;
        yield return null;
    }

    IEnumerator InterstitialAdLoadFailedEvent(AdError error)
    {
        if (IsDestroyed) yield break;
        // No retry is made here. Leaving Downloading lets the interstitial loop ask again on a
        // later pass.
        mInterstitialLoadState = AdsLoadState.Error;
        Log.Error("InterstitialAdLoadFailedEvent " + error.Description);
        yield return null;
    }

    IEnumerator InterstitialAdShowSucceededEvent()
    {
        if (IsDestroyed) yield break;
        // An interstitial counts as shown on this notification, a rewarded video on opening and a
        // banner on loading.
        Tracking.TrackAdsShow(AdsType.Interstitial);
        yield return null;
    }

    IEnumerator InterstitialAdShowFailedEvent(AdError error)
    {
        if (IsDestroyed) yield break;
        var callback = mInterstitialEndCallback;
        mInterstitialEndCallback = null;
        // Cleared with the callback before it is invoked, so the failed ad no longer counts in
        // AdOnScreen while the game's code runs.
        mInterstitialShowing = false;
        callback?.Invoke(false);
        Log.Info("Inter ad show fail " + error.Description);
        Time.TimeScale = 1f;
        // Marks the reload made on the next line, so the request loop does not ask again before
        // its notification is handled.
        mInterstitialLoadState = AdsLoadState.Downloading;
        adsSdk?.LoadInterstitial();
        yield return null;
    }

    IEnumerator InterstitialAdClickedEvent()
    {
        if (IsDestroyed) yield break;
        Tracking.TrackAdsClick(AdsType.Interstitial);
        yield return null;
    }

    IEnumerator InterstitialAdOpenedEvent()
    {
        if (IsDestroyed) yield break;
        // Keeps the interstitial loop from requesting until the closed or show-failed routine
        // clears it.
        mInterstitialShowing = true;
        yield return null;
    }

    IEnumerator InterstitialAdClosedEvent()
    {
        if (IsDestroyed) yield break;
        var callback = mInterstitialEndCallback;
        // Copied now because tracking comes after the callback, which may request another ad and
        // overwrite mIntersReason.
        string reason = mIntersReason ?? "";
        // Cleared before the call, so a callback that asks for the next ad is not wiped out.
        mInterstitialEndCallback = null;
        mInterstitialShowing = false;
        if (callback != null)
        {
            // An interstitial has no reward to earn, so closing it answers true; false is kept for
            // one that was not shown.
            callback(true);
            Tracking.TrackAdsComplete(AdsType.Interstitial, reason);
        }
        // Comes after the callback, so a time scale set inside the callback is replaced by 1.
        Time.TimeScale = 1f;
        LoadInterstitial();
        mInterstitialLoadState = AdsLoadState.Loaded;
        yield return null;
    }

    IEnumerator BannerAdLoadedEvent()
    {
        if (IsDestroyed) yield break;
        Tracking.TrackAdsShow(AdsType.Banner);
        Log.Info("BannerAdLoadedEvent");
        // Set before ShowAdsBanner, which raises the shown event only when it finds Loaded, and
        // whose request at the end would otherwise start another load.
        mBannerLoadState = AdsLoadState.Loaded;
        // Ends the polling in AdsManager.C_ShowBanner, which then shows the banner.
        AdsManager.IsBannerReady = true;
        Log.Info("mBannerVisibility:" + mBannerVisibility);
        Log.Info("BannerAdLoadedEvent1");
        // A banner nobody wants stays loaded but hidden. One that is wanted but held also stays
        // hidden, because ShowAdsBanner returns before displaying it.
        if (mBannerVisibility)
        {
            Log.Info("BannerAdLoadedEvent2");
            ShowAdsBanner();
        }
        yield return null;
    }

    IEnumerator BannerAdLoadFailedEvent(AdError error)
    {
        if (IsDestroyed) yield break;
        // Error lets RequestBannerAds load again, normally on the banner loop's next pass, up to
        // about 8 seconds later.
        mBannerLoadState = AdsLoadState.Error;
        Log.Error("BannerAdLoadFailedEvent " + error.Description);
        yield return null;
    }

    IEnumerator BannerAdClickedEvent()
    {
        if (IsDestroyed) yield break;
        Tracking.TrackAdsClick(AdsType.Banner);
        yield return null;
    }

    /// <summary>
    /// These three notifications change no state; the routines only complete the set that Subscribe
    /// connects.
    /// </summary>
    IEnumerator BannerAdScreenPresentedEvent() { yield return null; }
    IEnumerator BannerAdScreenDismissedEvent() { yield return null; }
    IEnumerator BannerAdLeftApplicationEvent() { yield return null; }

    public override string ToString() => "MediationAdsAdapter";
}
