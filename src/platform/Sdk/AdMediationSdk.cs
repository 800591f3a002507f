namespace Brindle.Platform;

/// <summary>Ad units the mediation SDK is initialised with.</summary>
public static class AdUnits
{
    public const string REWARDED_VIDEO = "rewardedVideo";
    public const string INTERSTITIAL = "interstitial";
    public const string BANNER = "banner";
}

public enum AdBannerSize
{
    /// <summary>The adaptive size: full width, a strip high.</summary>
    Smart,
}

/// <summary>Why a load or show failed.</summary>
public sealed record AdError(int Code, string Description)
{
    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>The placement a rewarded video was shown for, and its reward.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>
/// The ad mediation SDK: initialised with an app key and its ad units, it loads and shows
/// interstitials, rewarded videos (loaded by itself) and a banner. Notifications may arrive on any
/// thread; a subscriber moves them to the main thread itself. Calls are made on the main thread.
/// </summary>
public interface IAdMediationSdk
{
    string PluginVersion { get; }
    bool IsInitialized { get; }

    void Init(string appKey, params string[] adUnits);
    void ShouldTrackNetworkState(bool track);
    void OnApplicationPause(bool paused);

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    void LoadBanner(AdBannerSize size, bool atTop);
    void DisplayBanner();
    void HideBanner();

    event Action? RewardedVideoAdOpenedEvent;
    event Action? RewardedVideoAdClosedEvent;
    event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    event Action? RewardedVideoAdStartedEvent;
    event Action? RewardedVideoAdEndedEvent;
    event Action<AdPlacement>? RewardedVideoAdRewardedEvent;
    event Action<AdError>? RewardedVideoAdShowFailedEvent;
    event Action<AdPlacement>? RewardedVideoAdClickedEvent;
    event Action? InterstitialAdReadyEvent;
    event Action<AdError>? InterstitialAdLoadFailedEvent;
    event Action? InterstitialAdShowSucceededEvent;
    event Action<AdError>? InterstitialAdShowFailedEvent;
    event Action? InterstitialAdClickedEvent;
    event Action? InterstitialAdOpenedEvent;
    event Action? InterstitialAdClosedEvent;
    event Action? BannerAdLoadedEvent;
    event Action<AdError>? BannerAdLoadFailedEvent;
    event Action? BannerAdClickedEvent;
    event Action? BannerAdScreenPresentedEvent;
    event Action? BannerAdScreenDismissedEvent;
    event Action? BannerAdLeftApplicationEvent;
}
