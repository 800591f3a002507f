namespace Corvane.Ads;

/// <summary>The kinds of advertisement the framework serves.</summary>
public enum AdsType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
    /// <summary>Count of the real kinds; sizes the per-kind arrays.</summary>
    NUM = 3,
}
