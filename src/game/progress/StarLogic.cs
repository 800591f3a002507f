namespace Brindle.Progress;

/// <summary>
/// The star rules of a win: the shares of the level's time that must still be left for each star,
/// and the coins a win pays by its stars.
/// </summary>
public static class StarLogic
{
    // Shares of the level's time left; a share exactly at a threshold keeps its star.
    public static readonly float First_Threshold = 0.2f;
    public static readonly float Second_Threshold = 0.5f;
    public static readonly float Third_Threshold = 0.8f;

    public static readonly int Zero_Threshold_Coin = 5;
    public static readonly int First_Threshold_Coin = 6;
    public static readonly int Second_Threshold_Coin = 8;
    public static readonly int Third_Threshold_Coin = 11;

    public const int MAX_STARS = 3;

    /// <summary>Coins a win with <paramref name="star"/> stars pays; below 0 counts as 0, above 3 as 3.</summary>
    public static int WinCoins(int star)
    {
        if (star <= 0) return Zero_Threshold_Coin;
        if (star == 1) return First_Threshold_Coin;
        if (star == 2) return Second_Threshold_Coin;
        return Third_Threshold_Coin;
    }

    /// <summary>Stars kept with <paramref name="share"/> of the level's time left.</summary>
    public static int StarsForShare(float share)
    {
        if (!(share >= First_Threshold)) return 0;
        if (share < Second_Threshold) return 1;
        if (share < Third_Threshold) return 2;
        return MAX_STARS;
    }
}
