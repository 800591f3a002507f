using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>Rectangles on the canvas (1080 × 1920, y up, origin at its centre), as the tests compare them.</summary>
internal static class CanvasRects
{
    /// <summary>The canvas, all of it on the screen.</summary>
    public static readonly Rect Screen = new(-540, -960, 1080, 1920);

    public static bool HalfOnScreen(Rect r) => Rect.Intersect(r, Screen).Height >= r.Height / 2;

    /// <summary>Whether the two share any area; touching edges do not count.</summary>
    public static bool Overlap(Rect a, Rect b)
    {
        var common = Rect.Intersect(a, b);
        return common.Width > 0 && common.Height > 0;
    }
}
