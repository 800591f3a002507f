namespace Brindle.Platform;

/// <summary>
/// The sort orders of the canvases drawn over the game's screens, lowest first: one list, so an
/// overlay never ends up under another by accident.
/// </summary>
public static class Layers
{
    /// <summary>The loading curtain the ads show before an interstitial.</summary>
    public const int LOADING = 1000;

    /// <summary>The games service's leaderboard, just under the ads.</summary>
    public const int LEADERBOARD = 4900;

    /// <summary>The ad network's cards and banner, over every screen.</summary>
    public const int ADS = 5000;

    /// <summary>The keyboard's focus ring, over everything it can point at.</summary>
    public const int KEYBOARD_FOCUS = 6000;
}
