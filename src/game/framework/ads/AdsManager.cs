using System.Collections;
using Brindle.Platform;

namespace Corvane.Ads;

/// <summary>
/// The one door through which the game asks for ads: paces interstitials (a minimum level, a gap
/// of game time, a short loading overlay), hands callbacks to the adapter and puts the time scale
/// back to 1 whenever an attempt ends here. Keeps the "ads" record of rewarded videos watched.
/// </summary>
public sealed class AdsManager : SingletonMono<AdsManager>, ISaveData
{
    public const float INTERSTITIAL_BETWEEN_TIME = 30.0f;
    public const int START_INTERSTITIAL_LEVEL = 3;
    public const float LOADING_TIME = 0.75f;
    public const string SAVE_KEY = "ads";

    /// <summary>The player's level, which interstitials wait for; the game hands it over where it composes its screens.</summary>
    public static Func<int> PlayerLevel { get; set; } = static () => 0;

    /// <summary>The curtain shown before an interstitial, handed over likewise; none, none is shown.</summary>
    public static Func<ILoadingCurtain?> LoadingCurtain { get; set; } = static () => null;

    /// <summary>
    /// Holds the banner back while the game asks (while it teaches a move, say): a banner on screen
    /// goes, one that loads meanwhile waits, and both show when the hold ends. The hold belongs to
    /// one engine and outlives the manager's creation, so a manager made during it starts held.
    /// </summary>
    public static void HoldBanner(bool held)
    {
        if (sHoldEngine != Engine.Current) (sHoldEngine, sBannerHeld) = (Engine.Current, false);
        if (held == sBannerHeld) return;
        sBannerHeld = held;
        Log.Info(held ? "Banner held back" : "Banner hold released");
        if (HasInstance) instance._Adapter?.HoldBanner(held);
    }

    public static bool BannerHeld => sHoldEngine == Engine.Current && sBannerHeld;

    static bool sBannerHeld;
    static Engine? sHoldEngine;

    /// <summary>Polled by <see cref="C_ShowBanner"/>; set when a banner has loaded.</summary>
    public static bool IsBannerReady;

    /// <summary>True when a loaded banner is displayed, false when the banner is hidden.</summary>
    public static event Action<bool>? EventOnBannerAdsChanged;

    internal static void RaiseBannerAdsChanged(bool shown) => EventOnBannerAdsChanged?.Invoke(shown);

    public sealed class SaveData
    {
        public int RewardAdsViewed;
    }

    public MediationAdapterConfig? _Config;
    public BannerPosition _DefaultBannerPosition = BannerPosition.Bottom;
    public MediationAdsAdapter? _Adapter;
    public bool mInited;
    public SaveData? mSaveData;
    public volatile bool isRewardedVideoAvailable;
    public float lastInterstitialTime;

    /// <summary>Whether the "ads" record is registered (and the request loops started) when the manager starts.</summary>
    public bool registerSaveDataOnStart = true;

    public bool DataChanged { get; set; }

    readonly WaitRealSeconds bannerPoll = new(2f);
    // Interstitials behind the loading curtain, not yet handed to the adapter.
    int interstitialsOnTheirWay;

    /// <summary>The adapter configuration; made from the build settings when the scene set none.</summary>
    public MediationAdapterConfig CurrentConfig =>
        _Config ??= new MediationAdapterConfig { Android = new PlatformConfig { AppId = Engine.Settings.mediationAppKey } };

    protected override void Awake()
    {
        base.Awake();
        Node.SurviveSceneLoads();
        Init();
    }

    protected override void Start()
    {
        if (registerSaveDataOnStart) RegisterSaveData();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        BaseAdsAdapter.InternalEventOnRewardAdsChanged -= OnRewardAdsChanged;
    }

    public void Init()
    {
        Log.Info("Adsmanager init + mInited:" + mInited);
        if (mInited) return;
        Log.Warning("Init");
        mInited = true;
        IsBannerReady = false;
        var node = new Node("AdsAdapter");
        _Adapter = node.AddComponent<MediationAdsAdapter>();
        node.SetParent(Node, keepWorldPosition: false);
        _Adapter.Init(new object[] { CurrentConfig });
        _Adapter.HoldBanner(BannerHeld);
        _Adapter.SetBannerPosition(_DefaultBannerPosition);
        lastInterstitialTime = 0f;
        _Adapter.mBannerVisibility = true;
        BaseAdsAdapter.InternalEventOnRewardAdsChanged += OnRewardAdsChanged;
        _Adapter.LoadInterstitial();
    }

    // May run on an SDK thread: writes one bool and nothing else.
    void OnRewardAdsChanged(bool available) => isRewardedVideoAvailable = available;

    // ---- interstitials ---------------------------------------------------------------------

    public bool InterstitialUnlock()
    {
        if (PlayerLevel() < START_INTERSTITIAL_LEVEL) return false;
        return Time.Now - lastInterstitialTime >= INTERSTITIAL_BETWEEN_TIME;
    }

    public bool IsInterstitialAvailable() => _Adapter != null && _Adapter.IsInterstitialAvailable();

    public void LoadInterstitial() => _Adapter?.LoadInterstitial();

    public void ShowInterstitial(Action<bool>? callback, string reason, bool forced, bool showLoading)
    {
        if (IsInterstitialAvailable() && (forced || InterstitialUnlock()))
        {
            var curtain = LoadingCurtain();
            curtain?.Show("Loading...", ILoadingCurtain.ADS_MODE);
            Log.Info("Interstitial available, start showing");
            lastInterstitialTime = Time.Now;
            interstitialsOnTheirWay++;
            // Real time: the ad must come even while the game is frozen.
            Tweens.Delay(LOADING_TIME, () =>
            {
                interstitialsOnTheirWay--;
                curtain?.InstantHide();
                Log.Info("Show interstitial 01");
                ShowInterstitial01(callback, reason, false);
            }, realTime: true);
            return;
        }
        Log.Info(_Adapter == null ? "Interstitial not available, adapter null, continue game" : "Interstitial not available, continue game");
        callback?.Invoke(false);
        Time.TimeScale = 1f;
    }

    public bool ShowInterstitial01(Action<bool>? callback, string reason, bool showLoading)
    {
        Log.Info("ShowInterstitial01 enter");
        if (_Adapter != null && !_Adapter.IsDestroyed && _Adapter.ShowAdsInterstitial(callback, reason))
        {
            Log.Info("Interstitial showed");
            return false;
        }
        callback?.Invoke(false);
        Log.Info("Interstitial showed 01");
        Time.TimeScale = 1f;
        return false;
    }

    // ---- rewarded videos -------------------------------------------------------------------

    /// <summary>Answers only when a video was shown; with none ready the callback is never called.</summary>
    public void ShowRewardVideo(Action<bool>? callback, string reason)
    {
        Log.Info("Show reward video " + (_Adapter?.ToString() ?? "null"));
        _Adapter?.ShowAdsReward(callback, reason);
    }

    public bool IsRewardAvailable() => _Adapter != null && isRewardedVideoAvailable;

    public bool IsRewardShowing() => _Adapter != null && _Adapter.mRewardedVideoShowing;

    public int GetRewardAdsViewNumber() => mSaveData?.RewardAdsViewed ?? 0;

    public void OnRewardAdsViewed(bool result)
    {
        if (!result || mSaveData == null) return;
        mSaveData.RewardAdsViewed++;
        DataChanged = true;
    }

    // ---- banner ----------------------------------------------------------------------------

    public void ShowBanner()
    {
        if (_Adapter == null)
        {
            Log.Info("No Ads Banner");
            return;
        }
        Log.Info("Show Ads Banner");
        _Adapter.ShowAdsBanner();
    }

    public void HideBanner()
    {
        Log.Info("Hide banner is called");
        _Adapter?.HideAdsBanner();
    }

    public void SetBannerPosition(BannerPosition position) => _Adapter?.SetBannerPosition(position);

    public IEnumerator C_ShowBanner()
    {
        while (true)
        {
            if (IsBannerReady)
            {
                ShowBanner();
                yield break;
            }
            yield return bannerPoll;
            Log.Info("No Ads Banner available");
        }
    }

    public void PauseGameAtBackground() => Time.TimeScale = 0f;

    public void ResumeGame() => Time.TimeScale = 1f;

    // ---- the "ads" record ------------------------------------------------------------------

    public object GetData() => mSaveData ??= new SaveData();

    public void SetData(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            mSaveData = new SaveData();
            DataChanged = true;
        }
        else
        {
            // A malformed text throws here, before anything is replaced or started.
            mSaveData = Json.FromJson<SaveData>(data);
        }
        Init();
        _Adapter?.StartAdsThread(new[] { true, true, true });
    }

    public void RegisterSaveData() => SaveGameManager.instance.Register(this, SAVE_KEY, mandatory: true);

    // ---- a replay's level start ------------------------------------------------------------

    /// <summary>
    /// What the ads hold at a level's start, for its replay: the pacing, what is ready and loading,
    /// the local network's state. The request loops start again and the network's loads on their
    /// way are handed over again, as the replay does, so both count from the level's start.
    /// </summary>
    public AdsReplayState LevelStart()
    {
        var adapter = _Adapter;
        var network = adapter?.Sdk as LocalAdNetwork;
        var state = new AdsReplayState(Time.Now - lastInterstitialTime, isRewardedVideoAvailable, IsBannerReady,
            adapter?.mInterstitialLoadState ?? AdsLoadState.Idle, adapter?.mBannerLoadState ?? AdsLoadState.Idle,
            adapter?.mBannerVisibility ?? false, interstitialsOnTheirWay > 0 || adapter?.AdOnScreen == true || network?.NotificationsPending == true || network?.FullScreenCard != null,
            network?.Rehand());
        adapter?.RestartRequestLoops();
        return state;
    }

    /// <summary>Sets the ads to a level start's state as its replay kept it.</summary>
    public void LevelStart(AdsReplayState state)
    {
        lastInterstitialTime = Time.Now - state.SecondsSinceInterstitial;
        isRewardedVideoAvailable = state.RewardAvailable;
        IsBannerReady = state.BannerReady;
        var adapter = _Adapter;
        if (adapter == null) return;
        (adapter.mInterstitialLoadState, adapter.mBannerLoadState, adapter.mBannerVisibility) = (state.InterstitialLoad, state.BannerLoad, state.BannerVisible);
        if (state.Network != null && adapter.Sdk is LocalAdNetwork network) network.Rehand(state.Network);
        adapter.RestartRequestLoops();
    }
}

/// <summary>The ads at a level's start, as its replay keeps them.</summary>
/// <param name="SecondsSinceInterstitial">Game time since the last interstitial, which paces the next.</param>
/// <param name="AdInProgress">An ad was on screen or on its way, or the game had still to hear of one: that is not set back, and the playback may part from the level.</param>
public sealed record AdsReplayState(float SecondsSinceInterstitial, bool RewardAvailable, bool BannerReady,
    AdsLoadState InterstitialLoad, AdsLoadState BannerLoad, bool BannerVisible, bool AdInProgress, AdNetworkState? Network);
