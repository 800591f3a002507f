namespace Brindle.Platform;

/// <summary>
/// The ad network on a desktop. Loads take a random 1–3 s (its own seeded generator) on the engine's
/// workers, fill at the build setting's rate, fail while ads are off or the device is offline; every
/// notification is raised off the frame, in the order the network produced them. Ads are cards
/// drawn over the game on a root of their own.
/// </summary>
public sealed class LocalAdNetwork : IAdMediationSdk, IDisposable
{
    public const string VERSION = "local-ads 1.0";

    /// <summary>Seconds before a failed rewarded-video load is tried again.</summary>
    public const double REWARDED_RETRY_DELAY = 10.0;

    public const int ERROR_NOT_INITIALIZED = 508;
    public const int ERROR_NO_FILL = 509;
    public const int ERROR_DISABLED = 510;
    public const int ERROR_OFFLINE = 520;
    public const int ERROR_NOT_READY = 524;

    public static readonly AdPlacement DEFAULT_PLACEMENT = new("DefaultRewardedVideo", "Reward", 1);

    readonly BuildSettings settings;
    readonly Func<bool> networkReachable;
    readonly Logger log;
    readonly Workers workers;
    readonly Random random;
    readonly object gate = new();

    // Guarded by gate.
    bool inited, hasInterstitialUnit, hasRewardedUnit, hasBannerUnit;
    bool interstitialLoading, interstitialReady;
    bool rewardedLoading, rewardedReady;
    bool bannerLoading, bannerLoaded;
    bool bannerAtTop;
    readonly Queue<Action> notifications = new();
    bool draining;
    volatile bool disposed, paused;

    // Main thread only.
    AdCard? fullScreenCard;
    AdCard? bannerCard;
    bool bannerDisplayed;

    public LocalAdNetwork(BuildSettings settings, Func<bool> networkReachable, Logger log, Workers workers, int seed = 0)
    {
        this.settings = settings;
        this.networkReachable = networkReachable;
        this.log = log;
        this.workers = workers;
        random = new Random(seed);
    }

    public string PluginVersion => VERSION;
    public bool IsInitialized { get { lock (gate) return inited; } }
    public string AppKey { get; private set; } = "";
    public bool TracksNetworkState { get; private set; }
    public bool IsPaused => paused;

    /// <summary>The interstitial or rewarded card on screen, if any.</summary>
    public AdCard? FullScreenCard => fullScreenCard != null && !fullScreenCard.IsDestroyed ? fullScreenCard : null;
    public AdCard? BannerCard => bannerCard != null && !bannerCard.IsDestroyed && bannerCard.Node.ActiveSelf ? bannerCard : null;

    // ---- set-up ----------------------------------------------------------------------------

    public void Init(string appKey, params string[] adUnits)
    {
        lock (gate)
        {
            if (inited) return;
            inited = true;
            AppKey = appKey;
            hasRewardedUnit = Array.IndexOf(adUnits, AdUnits.REWARDED_VIDEO) >= 0;
            hasInterstitialUnit = Array.IndexOf(adUnits, AdUnits.INTERSTITIAL) >= 0;
            hasBannerUnit = Array.IndexOf(adUnits, AdUnits.BANNER) >= 0;
        }
        log.Info($"Local ad network started with app key \"{appKey}\" and units {string.Join(", ", adUnits)}");
        if (hasRewardedUnit) LoadRewarded();
    }

    public void ShouldTrackNetworkState(bool track) => TracksNetworkState = track;

    public void OnApplicationPause(bool isPaused) => paused = isPaused;

    public void Dispose() => disposed = true;

    // ---- interstitial ----------------------------------------------------------------------

    public void LoadInterstitial()
    {
        AdError? error;
        double delay;
        lock (gate)
        {
            if (interstitialReady)
            {
                Notify(() => InterstitialAdReadyEvent?.Invoke(), onWorker: false);
                return;
            }
            if (interstitialLoading) return;
            interstitialLoading = true;
            error = Outcome(hasInterstitialUnit);
            delay = NextDelay();
        }
        workers.After(delay, () =>
        {
            lock (gate)
            {
                interstitialLoading = false;
                interstitialReady = error == null;
            }
            if (error == null) Notify(() => InterstitialAdReadyEvent?.Invoke(), onWorker: true);
            else Notify(() => InterstitialAdLoadFailedEvent?.Invoke(error), onWorker: true);
        });
    }

    public bool IsInterstitialReady()
    {
        lock (gate) return interstitialReady;
    }

    public void ShowInterstitial()
    {
        lock (gate)
        {
            if (!interstitialReady || FullScreenCard != null)
            {
                var error = new AdError(ERROR_NOT_READY, FullScreenCard != null ? "Another ad is on screen" : "No interstitial is ready");
                Notify(() => InterstitialAdShowFailedEvent?.Invoke(error), onWorker: false);
                return;
            }
            interstitialReady = false;
        }
        fullScreenCard = AdCard.Build(this, AdCardKind.Interstitial, NextProduct(), atTop: false);
        Notify(() =>
        {
            InterstitialAdOpenedEvent?.Invoke();
            InterstitialAdShowSucceededEvent?.Invoke();
        }, onWorker: false);
    }

    // ---- rewarded video --------------------------------------------------------------------

    void LoadRewarded()
    {
        AdError? error;
        double delay;
        lock (gate)
        {
            if (rewardedLoading || rewardedReady || disposed) return;
            rewardedLoading = true;
            error = Outcome(hasRewardedUnit);
            delay = NextDelay();
        }
        workers.After(delay, () =>
        {
            lock (gate)
            {
                rewardedLoading = false;
                rewardedReady = error == null;
            }
            if (error == null)
            {
                Notify(() => RewardedVideoAvailabilityChangedEvent?.Invoke(true), onWorker: true);
                return;
            }
            // The network keeps its rewarded video loaded by itself: try again later.
            workers.After(REWARDED_RETRY_DELAY, () =>
            {
                if (!disposed) LoadRewarded();
            });
        });
    }

    public bool IsRewardedVideoAvailable()
    {
        lock (gate) return rewardedReady;
    }

    public void ShowRewardedVideo()
    {
        lock (gate)
        {
            if (!rewardedReady || FullScreenCard != null)
            {
                var error = new AdError(ERROR_NOT_READY, FullScreenCard != null ? "Another ad is on screen" : "No rewarded video is available");
                Notify(() => RewardedVideoAdShowFailedEvent?.Invoke(error), onWorker: false);
                return;
            }
            rewardedReady = false;
        }
        fullScreenCard = AdCard.Build(this, AdCardKind.RewardedVideo, NextProduct(), atTop: false);
        Notify(() =>
        {
            RewardedVideoAvailabilityChangedEvent?.Invoke(false);
            RewardedVideoAdOpenedEvent?.Invoke();
            RewardedVideoAdStartedEvent?.Invoke();
        }, onWorker: false);
    }

    // ---- banner ----------------------------------------------------------------------------

    public void LoadBanner(AdBannerSize size, bool atTop)
    {
        AdError? error;
        double delay;
        lock (gate)
        {
            bannerAtTop = atTop;
            if (bannerLoading) return;
            bannerLoading = true;
            error = Outcome(hasBannerUnit);
            delay = NextDelay();
        }
        workers.After(delay, () =>
        {
            lock (gate)
            {
                bannerLoading = false;
                if (error == null) bannerLoaded = true;
            }
            if (error == null) Notify(() => BannerAdLoadedEvent?.Invoke(), onWorker: true);
            else Notify(() => BannerAdLoadFailedEvent?.Invoke(error), onWorker: true);
        });
    }

    public void DisplayBanner()
    {
        bool atTop;
        lock (gate)
        {
            bannerDisplayed = true;
            if (!bannerLoaded) return;
            atTop = bannerAtTop;
        }
        if (bannerCard == null || bannerCard.IsDestroyed || bannerCard.AtTop != atTop)
        {
            if (bannerCard != null && !bannerCard.IsDestroyed) bannerCard.Node.Destroy();
            bannerCard = AdCard.Build(this, AdCardKind.Banner, NextProduct(), atTop);
        }
        bannerCard.Node.SetActive(true);
    }

    public void HideBanner()
    {
        bannerDisplayed = false;
        if (bannerCard != null && !bannerCard.IsDestroyed) bannerCard.Node.SetActive(false);
    }

    /// <summary>Whether the banner was asked to be on screen (it shows once one is loaded and displayed).</summary>
    public bool BannerDisplayed => bannerDisplayed;

    // ---- what the cards report (main thread) ------------------------------------------------

    internal void CardClicked(AdCard card)
    {
        switch (card.Kind)
        {
            case AdCardKind.Interstitial:
                Notify(() => InterstitialAdClickedEvent?.Invoke(), onWorker: false);
                break;
            case AdCardKind.RewardedVideo:
                Notify(() => RewardedVideoAdClickedEvent?.Invoke(DEFAULT_PLACEMENT), onWorker: false);
                break;
            default:
                // Nothing really opens on a desktop: the ad's page is presented and dismissed at once.
                Notify(() =>
                {
                    BannerAdClickedEvent?.Invoke();
                    BannerAdScreenPresentedEvent?.Invoke();
                    BannerAdScreenDismissedEvent?.Invoke();
                }, onWorker: false);
                break;
        }
    }

    internal void CardWatched(AdCard card) => Notify(() =>
    {
        RewardedVideoAdEndedEvent?.Invoke();
        RewardedVideoAdRewardedEvent?.Invoke(DEFAULT_PLACEMENT);
    }, onWorker: false);

    internal void CardClosed(AdCard card)
    {
        card.Node.Destroy();
        if (card == bannerCard)
        {
            bannerCard = null;
            return;
        }
        if (card == fullScreenCard) fullScreenCard = null;
        if (card.Kind == AdCardKind.Interstitial)
        {
            Notify(() => InterstitialAdClosedEvent?.Invoke(), onWorker: false);
        }
        else
        {
            Notify(() => RewardedVideoAdClosedEvent?.Invoke(), onWorker: false);
            LoadRewarded();
        }
    }

    // ---- inner workings --------------------------------------------------------------------

    // Called under gate.
    AdError? Outcome(bool unitInitialised)
    {
        if (!inited || !unitInitialised) return new AdError(ERROR_NOT_INITIALIZED, "The ad network is not initialised for this ad unit");
        if (!settings.adsEnabled) return new AdError(ERROR_DISABLED, "Ads are turned off in the build settings");
        if (!networkReachable()) return new AdError(ERROR_OFFLINE, "No internet connection");
        if (random.NextDouble() >= settings.adFillRate) return new AdError(ERROR_NO_FILL, "No fill: no ad to offer right now");
        return null;
    }

    // Called under gate.
    double NextDelay() => 1.0 + random.NextDouble() * 2.0;

    int NextProduct()
    {
        lock (gate) return random.Next(AdCard.PRODUCT_COUNT);
    }

    /// <summary>
    /// Raises notifications one after another off the frame, in the order they were made: from a
    /// worker the caller drains at once, from the main thread the drain is handed to the workers.
    /// </summary>
    void Notify(Action raise, bool onWorker)
    {
        lock (gate)
        {
            if (disposed) return;
            notifications.Enqueue(raise);
            if (draining) return;
            draining = true;
        }
        if (onWorker) Drain();
        else workers.Run(Drain);
    }

    void Drain()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (notifications.Count == 0 || disposed)
                {
                    notifications.Clear();
                    draining = false;
                    return;
                }
                next = notifications.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                log.Error($"Ad notification handler failed: {e}");
            }
        }
    }

    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<AdPlacement>? RewardedVideoAdRewardedEvent;
    public event Action<AdError>? RewardedVideoAdShowFailedEvent;
    public event Action<AdPlacement>? RewardedVideoAdClickedEvent;
    public event Action? InterstitialAdReadyEvent;
    public event Action<AdError>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<AdError>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdClickedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? BannerAdLoadedEvent;
    public event Action<AdError>? BannerAdLoadFailedEvent;
    public event Action? BannerAdClickedEvent;
    public event Action? BannerAdScreenPresentedEvent;
    public event Action? BannerAdScreenDismissedEvent;
#pragma warning disable CS0067 // Nothing on a desktop leaves the application.
    public event Action? BannerAdLeftApplicationEvent;
#pragma warning restore CS0067
}
