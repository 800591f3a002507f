namespace Corvane.Ads;

/// <summary>The kinds of advertisement the framework serves.</summary>
public enum AdsType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}
