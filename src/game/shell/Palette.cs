using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>The game's colours: one warm palette for every screen.</summary>
public static class Palette
{
    /// <summary>The base text colour, the dark brown a kit button's text returns to after a press.</summary>
    public static readonly Color TEXT = new(0.313f, 0.086f, 0.051f);

    public static readonly Color CREAM = Color.FromHex("#FFF3E0");
    public static readonly Color PEACH = Color.FromHex("#FFD9B0");
    public static readonly Color ORANGE = Color.FromHex("#F28C28");
    public static readonly Color GOLD = Color.FromHex("#FFC83D");

    /// <summary>A modal panel's backdrop: dark brown, translucent.</summary>
    public static readonly Color BACKDROP = new(0.16f, 0.08f, 0.05f, 0.72f);

    /// <summary>The level map's header band over the path.</summary>
    public static readonly Color HEADER = new(1f, 0.97f, 0.92f, 0.92f);
}
