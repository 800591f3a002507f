namespace Brindle.Platform;

/// <summary>
/// The ad network on a desktop. Loads take a random 1–3 s (its own seeded generator) counted by
/// the engine's workers, fill at the build setting's rate, fail while ads are off or the device is
/// offline; each answer, and every notification, reaches the game at the end of a frame on the
/// main thread, in the order the network produced them. Ads are cards drawn over the game on a root
/// of their own. A replay takes the network's state at a level's start (<see cref="Rehand()"/>)
/// and sets it back when it plays the level again (<see cref="Rehand(AdNetworkState)"/>).
/// </summary>
public sealed class LocalAdNetwork : IAdMediationSdk, IDisposable
{
    public const string VERSION = "local-ads 1.0";

    /// <summary>Seconds before a failed rewarded-video load is tried again.</summary>
    public const double REWARDED_RETRY_DELAY = 10.0;

    /// <summary>
    /// The first four codes explain a failed load and come from Outcome; ERROR_NOT_READY is for a
    /// show call that was refused.
    /// </summary>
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
    readonly Rng random;

    // Main thread only, as every answer is taken up there.
    bool inited, hasInterstitialUnit, hasRewardedUnit, hasBannerUnit;
    bool interstitialReady, rewardedReady, bannerLoaded;
    bool bannerAtTop;
    // The loads on their way, at most one of each kind.
    readonly Load?[] loading = new Load?[(int)AdLoadKind.Count];
    readonly Queue<Action> notifications = new();
    bool draining, drainHanded;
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
        random = new Rng(seed);
    }

    public string PluginVersion => VERSION;
    public bool IsInitialized => inited;
    public string AppKey { get; private set; } = "";
    public bool TracksNetworkState { get; private set; }
    public bool IsPaused => paused;

    /// <summary>The interstitial or rewarded card on screen, if any.</summary>
    public AdCard? FullScreenCard => fullScreenCard != null && !fullScreenCard.IsDestroyed ? fullScreenCard : null;
    /// <summary>
    /// A hidden banner counts as none here, although its card is kept for the next DisplayBanner.
    /// </summary>
    public AdCard? BannerCard => bannerCard != null && !bannerCard.IsDestroyed && bannerCard.Node.ActiveSelf ? bannerCard : null;

    // ---- set-up ----------------------------------------------------------------------------

    public void Init(string appKey, params string[] adUnits)
    {
        if (inited) return;
        inited = true;
        AppKey = appKey;
        hasRewardedUnit = Array.IndexOf(adUnits, AdUnits.REWARDED_VIDEO) >= 0;
        hasInterstitialUnit = Array.IndexOf(adUnits, AdUnits.INTERSTITIAL) >= 0;
        hasBannerUnit = Array.IndexOf(adUnits, AdUnits.BANNER) >= 0;
        log.Info($"Local ad network started with app key \"{appKey}\" and units {string.Join(", ", adUnits)}");
        if (hasRewardedUnit) LoadRewarded();
    }

    public void ShouldTrackNetworkState(bool track) => TracksNetworkState = track;

    /// <summary>
    /// The state is only recorded; loads and notifications carry on during a pause.
    /// </summary>
    public void OnApplicationPause(bool isPaused) => paused = isPaused;

    /// <summary>
    /// Only sets the flag: work already scheduled still runs, but its notifications are dropped and
    /// rewarded loads are no longer started. Cards on screen are left alone.
    /// </summary>
    public void Dispose() => disposed = true;

    // ---- interstitial ----------------------------------------------------------------------

    public void LoadInterstitial()
    {
        if (interstitialReady)
        {
            Notify(() => InterstitialAdReadyEvent?.Invoke());
            return;
        }
        if (loading[(int)AdLoadKind.Interstitial] != null) return;
        StartLoad(AdLoadKind.Interstitial, Outcome(hasInterstitialUnit), NextDelay());
    }

    public bool IsInterstitialReady() => interstitialReady;

    public void ShowInterstitial()
    {
        if (!interstitialReady || FullScreenCard != null)
        {
            var error = new AdError(ERROR_NOT_READY, FullScreenCard != null ? "Another ad is on screen" : "No interstitial is ready");
            Notify(() => InterstitialAdShowFailedEvent?.Invoke(error));
            return;
        }
        interstitialReady = false;
        fullScreenCard = AdCard.Build(this, AdCardKind.Interstitial, NextProduct(), atTop: false);
        Notify(() =>
        {
            InterstitialAdOpenedEvent?.Invoke();
            InterstitialAdShowSucceededEvent?.Invoke();
        });
    }

    // ---- rewarded video --------------------------------------------------------------------

    void LoadRewarded()
    {
        if (loading[(int)AdLoadKind.Rewarded] != null || rewardedReady || disposed) return;
        StartLoad(AdLoadKind.Rewarded, Outcome(hasRewardedUnit), NextDelay());
    }

    public bool IsRewardedVideoAvailable() => rewardedReady;

    public void ShowRewardedVideo()
    {
        if (!rewardedReady || FullScreenCard != null)
        {
            var error = new AdError(ERROR_NOT_READY, FullScreenCard != null ? "Another ad is on screen" : "No rewarded video is available");
            Notify(() => RewardedVideoAdShowFailedEvent?.Invoke(error));
            return;
        }
        rewardedReady = false;
        fullScreenCard = AdCard.Build(this, AdCardKind.RewardedVideo, NextProduct(), atTop: false);
        Notify(() =>
        {
            RewardedVideoAvailabilityChangedEvent?.Invoke(false);
            RewardedVideoAdOpenedEvent?.Invoke();
            RewardedVideoAdStartedEvent?.Invoke();
        });
    }

    // ---- banner ----------------------------------------------------------------------------

    public void LoadBanner(AdBannerSize size, bool atTop)
    {
        bannerAtTop = atTop;
        if (loading[(int)AdLoadKind.Banner] != null) return;
        StartLoad(AdLoadKind.Banner, Outcome(hasBannerUnit), NextDelay());
    }

    public void DisplayBanner()
    {
        bannerDisplayed = true;
        if (!bannerLoaded) return;
        bool atTop = bannerAtTop;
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
        // Hidden rather than destroyed, so the next DisplayBanner can bring back the same ad.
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
                Notify(() => InterstitialAdClickedEvent?.Invoke());
                break;
            case AdCardKind.RewardedVideo:
                Notify(() => RewardedVideoAdClickedEvent?.Invoke(DEFAULT_PLACEMENT));
                break;
            default:
                // Nothing really opens on a desktop: the ad's page is presented and dismissed at once.
                Notify(() =>
                {
                    BannerAdClickedEvent?.Invoke();
                    BannerAdScreenPresentedEvent?.Invoke();
                    BannerAdScreenDismissedEvent?.Invoke();
                });
                break;
        }
    }

    internal void CardWatched(AdCard card) => Notify(() =>
    {
        RewardedVideoAdEndedEvent?.Invoke();
        RewardedVideoAdRewardedEvent?.Invoke(DEFAULT_PLACEMENT);
    });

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
            Notify(() => InterstitialAdClosedEvent?.Invoke());
        }
        else
        {
            Notify(() => RewardedVideoAdClosedEvent?.Invoke());
            LoadRewarded();
        }
    }

    // ---- inner workings --------------------------------------------------------------------

    AdError? Outcome(bool unitInitialised)
    {
        // The first check that fails names the error, so a missing unit is reported even when the
        // device is also offline.
        if (!inited || !unitInitialised) return new AdError(ERROR_NOT_INITIALIZED, "The ad network is not initialised for this ad unit");
        if (!settings.adsEnabled) return new AdError(ERROR_DISABLED, "Ads are turned off in the build settings");
        if (!networkReachable()) return new AdError(ERROR_OFFLINE, "No internet connection");
        // The draw lies from 0 up to but not including 1, so a rate of 1 always fills and 0 never
        // does. At 0.8, a draw of 0.42 fills and 0.83 does not.
        if (random.NextDouble() >= settings.adFillRate) return new AdError(ERROR_NO_FILL, "No fill: no ad to offer right now");
        return null;
    }

    static AdError? ErrorOf(int code) => code switch
    {
        0 => null,
        ERROR_NOT_INITIALIZED => new AdError(code, "The ad network is not initialised for this ad unit"),
        ERROR_DISABLED => new AdError(code, "Ads are turned off in the build settings"),
        ERROR_OFFLINE => new AdError(code, "No internet connection"),
        _ => new AdError(ERROR_NO_FILL, "No fill: no ad to offer right now"),
    };

    double NextDelay() => 1.0 + random.NextDouble() * 2.0;

    int NextProduct() => random.Range(0, AdCard.PRODUCT_COUNT);

    void StartLoad(AdLoadKind kind, AdError? error, double delay)
    {
        var load = new Load(this, kind, error, workers.Now + delay);
        loading[(int)kind] = load;
        workers.After(delay, load.Land);
    }

    /// <summary>A load on its way: its outcome is decided as it starts, its answer comes after its delay.</summary>
    sealed class Load(LocalAdNetwork network, AdLoadKind kind, AdError? error, double due)
    {
        public readonly AdLoadKind Kind = kind;
        public readonly AdError? Error = error;
        public readonly double Due = due;

        public void Land()
        {
            // Handed over again (a replay's level start) or gone with its engine: nothing lands.
            if (network.loading[(int)Kind] != this || network.disposed) return;
            network.loading[(int)Kind] = null;
            network.Landed(Kind, Error);
        }
    }

    void Landed(AdLoadKind kind, AdError? error)
    {
        switch (kind)
        {
            case AdLoadKind.Interstitial:
                interstitialReady = error == null;
                if (error == null) Notify(() => InterstitialAdReadyEvent?.Invoke(), now: true);
                else Notify(() => InterstitialAdLoadFailedEvent?.Invoke(error), now: true);
                break;
            case AdLoadKind.Rewarded:
                rewardedReady = error == null;
                // The network keeps its rewarded video loaded by itself: a failure is tried again later.
                if (error == null) Notify(() => RewardedVideoAvailabilityChangedEvent?.Invoke(true), now: true);
                else StartLoad(AdLoadKind.RewardedRetry, null, REWARDED_RETRY_DELAY);
                break;
            case AdLoadKind.RewardedRetry:
                LoadRewarded();
                break;
            default:
                if (error == null) bannerLoaded = true;
                if (error == null) Notify(() => BannerAdLoadedEvent?.Invoke(), now: true);
                else Notify(() => BannerAdLoadFailedEvent?.Invoke(error), now: true);
                break;
        }
    }

    /// <summary>
    /// Raises notifications one after another, in the order they were made: an answer taken up
    /// raises them at once, a call of the game's at the end of the frame (never inside the call).
    /// </summary>
    void Notify(Action raise, bool now = false)
    {
        if (disposed) return;
        notifications.Enqueue(raise);
        if (draining) return;
        if (now) Drain();
        else if (!drainHanded)
        {
            drainHanded = true;
            workers.After(0, Drain);
        }
    }

    void Drain()
    {
        drainHanded = false;
        if (draining) return;
        draining = true;
        while (notifications.Count > 0 && !disposed)
        {
            var next = notifications.Dequeue();
            try
            {
                next();
            }
            catch (Exception e)
            {
                log.Error($"Ad notification handler failed: {e}");
            }
        }
        notifications.Clear();
        draining = false;
    }

    // ---- a replay's level start ---------------------------------------------------------------

    /// <summary>
    /// What the network is at a level's start: what is ready, the loads on their way (their
    /// outcomes and the seconds left), and its generator. Its loads on their way are handed over
    /// again, so a level counts their answers from its own start, as its replay does.
    /// </summary>
    public AdNetworkState Rehand()
    {
        var loads = new List<AdNetworkState.Pending>();
        double time = workers.Now;
        foreach (var load in loading)
            if (load != null) loads.Add(new AdNetworkState.Pending(load.Kind, load.Error?.Code ?? 0, Math.Max(0, load.Due - time)));
        var state = new AdNetworkState(interstitialReady, rewardedReady, bannerLoaded, bannerDisplayed, bannerAtTop, random.State, loads);
        Rehand(state);
        return state;
    }

    /// <summary>Notifications made and not yet raised: what the game has still to hear of an ad.</summary>
    public bool NotificationsPending => notifications.Count > 0;

    /// <summary>Forgets the loads on its way: their answers, when they come, land nowhere.</summary>
    public void DropLoads() => Array.Clear(loading);

    /// <summary>Sets the network to a level start's state, its loads on their way handed over anew.</summary>
    public void Rehand(AdNetworkState state)
    {
        (interstitialReady, rewardedReady, bannerLoaded, bannerDisplayed, bannerAtTop) =
            (state.InterstitialReady, state.RewardedReady, state.BannerLoaded, state.BannerDisplayed, state.BannerAtTop);
        random.State = state.Random;
        Array.Clear(loading);
        foreach (var pending in state.Loads) StartLoad(pending.Kind, ErrorOf(pending.Error), pending.Seconds);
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

/// <summary>The kinds of load the local ad network has on its way, one of each at a time.</summary>
public enum AdLoadKind
{
    Interstitial,
    Rewarded,
    /// <summary>The wait before a failed rewarded video is tried again.</summary>
    RewardedRetry,
    Banner,
    Count,
}

/// <summary>The local ad network at a level's start, as a replay keeps it.</summary>
/// <param name="Random">The network's generator: its fills, delays and the cards' products.</param>
public sealed record AdNetworkState(bool InterstitialReady, bool RewardedReady, bool BannerLoaded, bool BannerDisplayed,
    bool BannerAtTop, (uint, uint, uint, uint) Random, IReadOnlyList<AdNetworkState.Pending> Loads)
{
    /// <param name="Error">The load's outcome: 0 a fill, else the error code it answers.</param>
    /// <param name="Seconds">Real seconds until it answers.</param>
    public readonly record struct Pending(AdLoadKind Kind, int Error, double Seconds);
}
