/*
 * Defines the load states that steer the ad request loops, and the banner positions adapters
 * accept.
 */
namespace Corvane.Ads;

public enum AdsLoadState
{
    Idle = 0,
    Downloading = 1,
    Loaded = 2,
    Error = 3,
}

public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

public enum AdsVideoEndError
{
    /// <summary>
    /// Zero, so a default value reads as UserCancel, not None.
    /// </summary>
    UserCancel = 0,
    None = 1,
}
