/*
 * Runs one request loop per kind of ad and holds the state those loops share with the adapter:
 * enable flags, routine handles, pending callbacks and showing flags. StartAdsThread starts or
 * stops a CRAutoRequestThread for each kind, and the loop asks the virtual availability and
 * load-state methods when to call its request method. The defaults here request nothing and report
 * nothing available, so a concrete adapter supplies the network part by overriding them. mConfig
 * has to be set before StartAdsThread, because without it no loop starts.
 */
using System.Collections;
using Brindle.Platform;

namespace Corvane.Ads;

/// <summary>
/// Base of the ad-network adapters: the shared state of the ads on screen and the per-kind request
/// loops. Concrete adapters override the virtual operations for their network.
/// </summary>
public class BaseAdsAdapter : Component
{
    /// <summary>Rewarded-video availability as the network reports it; may be raised on any thread.</summary>
    public static event Action<bool>? InternalEventOnRewardAdsChanged;

    /// <summary>
    /// Lets derived adapters raise the event, which C# allows only inside the declaring class.
    /// Handlers run on the calling thread.
    /// </summary>
    protected static void RaiseRewardAdsChanged(bool available) => InternalEventOnRewardAdsChanged?.Invoke(available);

    protected static bool HasRewardAdsChangedSubscribers => InternalEventOnRewardAdsChanged != null;

    const float LONG_SLEEP = 6f;
    const float SHORT_SLEEP = 2f;

    public bool mInited;
    public BaseAdapterConfig? mConfig;
    public BannerPosition mBannerPosition = BannerPosition.Bottom;
    /// <summary>
    /// Indexed by (int)AdsType. A running loop reads its entry at the start of each pass, so
    /// clearing it ends the loop there.
    /// </summary>
    public readonly bool[] mAdsEnable = new bool[(int)AdsType.NUM];
    public readonly Routine?[] mAdsThreadHolder = new Routine?[(int)AdsType.NUM];
    public bool mBannerVisibility;
    public Action<bool>? mVideoRewardCallback;
    public Action<bool>? mInterstitialEndCallback;
    public string? mIntersReason;
    public string? mRewardReason;
    /// <summary>
    /// The interstitial loop sleeps while this is true. MediationAdsAdapter sets it for an open
    /// rewarded video too, so that loop rests then as well.
    /// </summary>
    public bool mInterstitialShowing;
    public bool mRewardedVideoShowing;

    // Cached so the loops allocate nothing while they idle.
    readonly WaitSeconds longSleep = new(LONG_SLEEP);
    readonly WaitSeconds shortSleep = new(SHORT_SLEEP);

    public bool RewardedVideoShowing => mRewardedVideoShowing;

    public bool MBannerVisibility
    {
        get => mBannerVisibility;
        set => mBannerVisibility = value;
    }

    public virtual void Init(IReadOnlyList<object> parameters) => mInited = true;

    public virtual void StartAdsThread(IReadOnlyList<bool> status)
    {
        if (mConfig == null) return;
        // A status list shorter than the number of kinds leaves the remaining kinds as they are.
        for (int i = 0; i < (int)AdsType.NUM && i < status.Count; i++)
        {
            // An unchanged flag is skipped, so a repeated call does not start a second loop beside
            // a running one.
            if (mAdsEnable[i] == status[i]) continue;
            mAdsEnable[i] = status[i];
            if (mAdsEnable[i])
            {
                mAdsThreadHolder[i] = StartRoutine(CRAutoRequestThread((AdsType)i));
            }
            else if (mAdsThreadHolder[i] != null)
            {
                StopRoutine(mAdsThreadHolder[i]);
                mAdsThreadHolder[i] = null;
            }
        }
    }

    /// <summary>Starts the running request loops again from their beginning: a level counts its requests from its start.</summary>
    public void RestartRequestLoops()
    {
        for (int i = 0; i < (int)AdsType.NUM; i++)
        {
            // The handle decides, not the enable flag: a kind whose loop was never started, or was
            // stopped, stays without one.
            if (mAdsThreadHolder[i] is not { } running) continue;
            StopRoutine(running);
            mAdsThreadHolder[i] = StartRoutine(CRAutoRequestThread((AdsType)i));
        }
    }

    public virtual void LoadInterstitial() { }

    public virtual void SetBannerPosition(BannerPosition position) => mBannerPosition = position;

    public virtual void ShowAdsBanner() => mBannerVisibility = true;

    public virtual void HideAdsBanner() => mBannerVisibility = false;

    /// <summary>
    /// Returning false tells the caller that nothing was shown; the callback is only stored here,
    /// not called.
    /// </summary>
    public virtual bool ShowAdsInterstitial(Action<bool>? callback, string reason)
    {
        mInterstitialEndCallback = callback;
        mIntersReason = reason;
        return false;
    }

    public virtual bool ShowAdsReward(Action<bool>? callback, string reason)
    {
        mVideoRewardCallback = callback;
        mRewardReason = reason;
        return false;
    }

    public virtual bool IsInterstitialAvailable() => false;

    /// <summary>
    /// Idle makes the loop skip both its wait for a download and its long sleep after an error.
    /// </summary>
    public virtual AdsLoadState InterstitialLoadState() => AdsLoadState.Idle;

    public virtual bool IsRewardedVideoAvailable() => false;

    public virtual AdsLoadState RewardedVideoLoadState() => AdsLoadState.Idle;

    public virtual void ResetRewardReason() => mRewardReason = "";

    public virtual void ResetIntersReason() => mIntersReason = "";

    /// <summary>
    /// Appends to the pending callback, so one invocation runs the callbacks in the order they were
    /// added.
    /// </summary>
    public void AddRewardCallback(Action<bool> callback) => mVideoRewardCallback += callback;

    protected virtual void AdsRequestCallback(AdsType type, bool result) { }

    protected virtual IEnumerator CRAutoRequestThread(AdsType type)
    {
        // Staggers the first requests: with a delay of 10 the banner starts after 10 + 2*0 = 10
        // seconds and the interstitial after 10 + 2*1 = 12.
        if (type != AdsType.RewardedVideo)
            yield return new WaitSeconds((mConfig?.AdsFirstDelayTime ?? 0f) + 2f * (int)type);
        int index = (int)type;
        while (index >= 0 && index < mAdsEnable.Length ? mAdsEnable[index] : true)
        {
            // Set once an interstitial pass has slept, so the closing short sleep is left out.
            // Each pass therefore yields at least once, and the loop cannot spin within a frame.
            bool guarantee_sleep = false;
            switch (type)
            {
                case AdsType.Banner:
                    RequestBannerAds();
                    // The flag stays false here, so a banner pass takes 6 + 2 = 8 seconds.
                    yield return longSleep;
                    break;
                case AdsType.Interstitial:
                    while (mInterstitialShowing) { guarantee_sleep = true; yield return shortSleep; }
                    while (IsInterstitialAvailable()) { guarantee_sleep = true; yield return shortSleep; }
                    RequestInterstitialAds();
                    while (InterstitialLoadState() == AdsLoadState.Downloading) { guarantee_sleep = true; yield return shortSleep; }
                    if (InterstitialLoadState() == AdsLoadState.Error) { guarantee_sleep = true; yield return longSleep; }
                    break;
                case AdsType.RewardedVideo:
                    while (mRewardedVideoShowing) yield return shortSleep;
                    while (IsRewardedVideoAvailable()) yield return shortSleep;
                    RequestRewardAds();
                    while (RewardedVideoLoadState() == AdsLoadState.Downloading) yield return shortSleep;
                    if (RewardedVideoLoadState() == AdsLoadState.Error) yield return longSleep;
                    break;
                default:
                    Log.Error("Missing request function for ads type " + type);
                    break;
            }
            if (!guarantee_sleep) yield return shortSleep;
        }
    }

    protected virtual void RequestBannerAds() { }

    protected virtual void RequestInterstitialAds() { }

    protected virtual void RequestRewardAds() { }
}

