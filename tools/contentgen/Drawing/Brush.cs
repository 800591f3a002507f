/*
 * Answers which colour a fill has at a given point. The factory methods and the implicit
 * conversion from a colour hide the private brush classes, so callers hold only a Brush and the
 * painter calls At per pixel. Both gradient brushes reduce a point to one position number and
 * leave the colour lookup to Sample.
 */
namespace Brindle.ContentGen.Drawing;

/// <summary>The colour a fill takes at each canvas point.</summary>
internal abstract class Brush
{
    public abstract Rgba At(double x, double y);

    public static implicit operator Brush(Rgba colour) => new SolidBrush(colour);

    /// <summary>A gradient from (x0, y0) to (x1, y1); stops are (position 0..1, colour).</summary>
    public static Brush Linear(double x0, double y0, double x1, double y1, params (double At, Rgba Colour)[] stops) =>
        new LinearBrush(x0, y0, x1, y1, stops);

    /// <summary>Top-to-bottom gradient between two rows.</summary>
    public static Brush Vertical(double y0, Rgba top, double y1, Rgba bottom) => Linear(0, y0, 0, y1, (0, top), (1, bottom));

    public static Brush Radial(double cx, double cy, double radius, params (double At, Rgba Colour)[] stops) =>
        new RadialBrush(cx, cy, radius, stops);

    /// <summary>A brush computed per point, for patterns no gradient gives.</summary>
    public static Brush Of(Func<double, double, Rgba> colourAt) => new FuncBrush(colourAt);

    /// <summary>
    /// Stops must be in ascending order and there must be at least one. Positions outside the range
    /// take the nearest end colour. Two stops at the same position make a hard edge: the first
    /// colour holds up to and including it, the second applies beyond.
    /// </summary>
    protected static Rgba Sample((double At, Rgba Colour)[] stops, double t)
    {
        if (t <= stops[0].At)
        {
            return stops[0].Colour;
        }
        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                var (a, b) = (stops[i - 1], stops[i]);
                return a.Colour.Mix(b.Colour, (t - a.At) / Math.Max(1e-9, b.At - a.At));
            }
        }
        return stops[^1].Colour;
    }

    private sealed class FuncBrush(Func<double, double, Rgba> colourAt) : Brush
    {
        public override Rgba At(double x, double y) => colourAt(x, y);
    }

    private sealed class SolidBrush(Rgba colour) : Brush
    {
        public override Rgba At(double x, double y) => colour;
    }

    private sealed class LinearBrush(double x0, double y0, double x1, double y1, (double, Rgba)[] stops) : Brush
    {
        /// <summary>
        /// Dividing by the squared length makes the projection run from 0 to 1. From y = 10 to y =
        /// 30, dy is 20 and inv 1/400, so y = 15 gives 5 * 20 / 400 = 0.25. If both ends coincide,
        /// dx and dy are 0 and the position is 0 everywhere.
        /// </summary>
        private readonly double dx = x1 - x0, dy = y1 - y0, inv = 1 / Math.Max(1e-9, (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));

        public override Rgba At(double x, double y) => Sample(stops, ((x - x0) * dx + (y - y0) * dy) * inv);
    }

    private sealed class RadialBrush(double cx, double cy, double radius, (double, Rgba)[] stops) : Brush
    {
        public override Rgba At(double x, double y) => Sample(stops, Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius);
    }
}
