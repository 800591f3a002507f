namespace Brindle.Platform;

/// <summary>
/// The pictures the local services draw their screens with. The game hands over its own art
/// (<see cref="Sdks.Art"/>); a picture left unnamed is a plain fill of its colour.
/// </summary>
public sealed class SdkArt
{
    /// <summary>The light card an ad's product and the leaderboard sit on (sliced).</summary>
    public string? Card { get; init; }

    /// <summary>An ad's call to action (sliced).</summary>
    public string? ActionButton { get; init; }

    /// <summary>A plain white picture, tinted for bars.</summary>
    public string? Plain { get; init; }

    /// <summary>The round face of a close button, and its cross.</summary>
    public string? RoundButton { get; init; }
    public string? CloseIcon { get; init; }

    /// <summary>The dim behind the leaderboard's card: the game's panels' own.</summary>
    public Color Dim { get; init; } = SdkOverlay.BACKDROP;

    /// <summary>The leaderboard's emblem.</summary>
    public string? Trophy { get; init; }

    /// <summary>The pictures an ad's made-up products are drawn with, by number.</summary>
    public IReadOnlyList<string> Products { get; init; } = [];

    /// <summary>A product's picture: one of <see cref="Products"/>, or none when the game gave none.</summary>
    public string? Product(int number) => Products.Count == 0 ? null : Products[number % Products.Count];
}
