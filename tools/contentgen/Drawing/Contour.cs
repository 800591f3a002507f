/*
 * Collects path points and turns them into shapes with a signed distance. MoveTo opens a contour,
 * the line and curve calls append to it, and Arc can open one itself after Break. Curves become
 * chords as they are added, so only straight edges reach PolygonShape. Fill and Stroke copy the
 * points into edges, so one path can give both, and points added later do not change a shape
 * already made.
 */
namespace Brindle.ContentGen.Drawing;

/// <summary>Builds outlines from lines, curves and arcs, flattened to short segments.</summary>
internal sealed class Contour
{
    // Largest gap between a curve and its flattened chords, in canvas units: far below a pixel.
    private const double TOLERANCE = 0.08;

    private readonly List<List<(double X, double Y)>> contours = [];
    /// <summary>
    /// The list being appended to. It belongs to the contours only once MoveTo has added it, so
    /// points given to LineTo before a MoveTo, or straight after Break, are not drawn.
    /// </summary>
    private List<(double X, double Y)> current = [];

    private (double X, double Y) Last => current[^1];

    public Contour MoveTo(double x, double y)
    {
        current = [(x, y)];
        contours.Add(current);
        return this;
    }

    public Contour LineTo(double x, double y)
    {
        current.Add((x, y));
        return this;
    }

    /// <summary>
    /// Needs an open contour, because the curve starts at its last point; with none, Last throws.
    /// </summary>
    public Contour QuadTo(double cx, double cy, double x, double y)
    {
        var (x0, y0) = Last;
        // The argument is the distance of the control point from a straight, even run, and is 0
        // for a line. From (0, 0) via (5, 10) to (10, 0) it is 20, and the root of 20 / 0.08
        // rounds up to 16 chords.
        var n = Steps(Math.Abs(x0 - 2 * cx + x) + Math.Abs(y0 - 2 * cy + y));
        for (var i = 1; i <= n; i++)
        {
            var t = (double)i / n;
            var u = 1 - t;
            current.Add((u * u * x0 + 2 * u * t * cx + t * t * x, u * u * y0 + 2 * u * t * cy + t * t * y));
        }
        return this;
    }

    public Contour CubicTo(double c1x, double c1y, double c2x, double c2y, double x, double y)
    {
        var (x0, y0) = Last;
        var bend = Math.Max(
            Math.Abs(x0 - 2 * c1x + c2x) + Math.Abs(y0 - 2 * c1y + c2y),
            Math.Abs(c1x - 2 * c2x + x) + Math.Abs(c1y - 2 * c2y + y));
        // For equal differences a cubic can curve up to three times as sharply as a quadratic, so
        // the larger of its two is scaled up to get more chords.
        var n = Steps(bend * 1.5);
        for (var i = 1; i <= n; i++)
        {
            var t = (double)i / n;
            var u = 1 - t;
            double B(double p0, double p1, double p2, double p3) =>
                u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
            current.Add((B(x0, c1x, c2x, x), B(y0, c1y, c2y, y)));
        }
        return this;
    }

    /// <summary>Ends the open contour, so that the next arc starts a new one.</summary>
    public Contour Break()
    {
        current = [];
        return this;
    }

    /// <summary>An arc about (cx, cy); angles in degrees, clockwise on screen, 0 pointing right. Starts a contour if none is open.</summary>
    public Contour Arc(double cx, double cy, double r, double fromDeg, double toDeg)
    {
        var (a0, a1) = (fromDeg * Math.PI / 180, toDeg * Math.PI / 180);
        // The widest angle whose chord stays within TOLERANCE of the circle. For r = 10 it is
        // about 0.253 radians, so a quarter turn takes 7 chords. The inner Max keeps a tiny or
        // zero radius from dividing by zero.
        var step = 2 * Math.Acos(Math.Max(0, 1 - TOLERANCE / Math.Max(r, TOLERANCE)));
        var n = Math.Max(2, (int)Math.Ceiling(Math.Abs(a1 - a0) / step));
        for (var i = 0; i <= n; i++)
        {
            var a = a0 + (a1 - a0) * i / n;
            var p = (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
            // If a contour is already open, a straight line joins its last point to the start of
            // the arc.
            if (current.Count == 0)
            {
                MoveTo(p.Item1, p.Item2);
            }
            else
            {
                current.Add(p);
            }
        }
        return this;
    }

    /// <summary>The enclosed region (non-zero winding), contours closed implicitly.</summary>
    public Shape Fill() => new PolygonShape(contours, closed: true, 0);

    /// <summary>The open lines drawn with round caps and joins.</summary>
    public Shape Stroke(double width) => new PolygonShape(contours, closed: false, width / 2);

    /// <summary>
    /// Takes x and y in turn; an odd count of numbers throws.
    /// </summary>
    public static Shape Polygon(params double[] xy)
    {
        var path = new Contour().MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2)
        {
            path.LineTo(xy[i], xy[i + 1]);
        }
        return path.Fill();
    }

    public static Shape Ellipse(double cx, double cy, double rx, double ry)
    {
        // The small-angle form of the chord rule in Arc, using the larger radius: 100 gives 79
        // corners.
        var n = Math.Max(16, (int)Math.Ceiling(Math.PI / Math.Sqrt(2 * TOLERANCE / Math.Max(rx, ry))));
        var path = new Contour();
        for (var i = 0; i < n; i++)
        {
            var a = 2 * Math.PI * i / n;
            if (i == 0)
            {
                path.MoveTo(cx + rx, cy);
            }
            else
            {
                path.LineTo(cx + rx * Math.Cos(a), cy + ry * Math.Sin(a));
            }
        }
        return path.Fill();
    }

    /// <summary>A star (or, with inner = outer·cos(π/n), a regular polygon) with the first point at angle degrees.</summary>
    public static Shape Star(double cx, double cy, double outer, double inner, int points, double angleDeg = -90)
    {
        // Each point of the star needs an outer and an inner corner, with two numbers per corner.
        var xy = new double[points * 4];
        for (var i = 0; i < points * 2; i++)
        {
            var a = (angleDeg + 180.0 * i / points) * Math.PI / 180;
            var r = i % 2 == 0 ? outer : inner;
            (xy[i * 2], xy[i * 2 + 1]) = (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
        }
        return Polygon(xy);
    }

    private static int Steps(double bend) => Math.Clamp((int)Math.Ceiling(Math.Sqrt(bend / TOLERANCE)), 1, 256);

    private sealed class PolygonShape : Shape
    {
        /// <summary>
        /// A start point, the vector to the end, and the inverse squared length, computed once
        /// because Distance visits the edges for each sample.
        /// </summary>
        private readonly record struct Edge(double Ax, double Ay, double Ex, double Ey, double InvLen2);

        private readonly Edge[] edges;
        private readonly bool closed;
        private readonly double half;

        public PolygonShape(List<List<(double X, double Y)>> contours, bool closed, double half)
        {
            (this.closed, this.half) = (closed, half);
            var list = new List<Edge>();
            // Starts inside out, so that the first point joined to it replaces all four sides.
            var box = new Box(double.MaxValue, double.MaxValue, double.MinValue, double.MinValue);
            foreach (var c in contours)
            {
                // A closed contour gets one more edge, from its last point back to its first. An
                // open contour with a single point gets no edge, so it leaves no dot.
                var count = closed ? c.Count : c.Count - 1;
                for (var i = 0; i < count; i++)
                {
                    var (a, b) = (c[i], c[(i + 1) % c.Count]);
                    var (ex, ey) = (b.X - a.X, b.Y - a.Y);
                    list.Add(new Edge(a.X, a.Y, ex, ey, 1 / Math.Max(1e-12, ex * ex + ey * ey)));
                    box = box.Union(new Box(a.X, a.Y, a.X, a.Y));
                }
                // The loop adds only the start of each edge, so an open line's end point has to be
                // added here.
                if (!closed && c.Count > 0)
                {
                    box = box.Union(new Box(c[^1].X, c[^1].Y, c[^1].X, c[^1].Y));
                }
            }
            edges = [.. list];
            Bounds = box.Grow(half);
        }

        public override Box Bounds { get; }

        public override double Distance(double x, double y)
        {
            var best = double.PositiveInfinity;
            var winding = 0;
            foreach (var e in edges)
            {
                best = Math.Min(best, Segments.Squared(x, y, e.Ax, e.Ay, e.Ex, e.Ey, e.InvLen2));
                if (closed)
                {
                    // Counts the edges that cross a ray going right from the point, +1 when they
                    // run down the screen and -1 when up. Taking one end as inclusive and the
                    // other as exclusive counts a shared corner once. A hole must therefore run
                    // opposite to its surround to bring the sum back to 0.
                    var by = e.Ay + e.Ey;
                    var side = e.Ex * (y - e.Ay) - (x - e.Ax) * e.Ey;
                    if (e.Ay <= y)
                    {
                        winding += by > y && side > 0 ? 1 : 0;
                    }
                    else
                    {
                        winding -= by <= y && side < 0 ? 1 : 0;
                    }
                }
            }
            var d = Math.Sqrt(best);
            // Working with squares until here needs just one root per sample.
            return closed ? (winding != 0 ? -d : d) : d - half;
        }
    }
}
