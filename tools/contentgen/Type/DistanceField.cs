namespace Brindle.ContentGen.Type;

/// <summary>
/// A glyph's signed distance field: for the centre of every pixel of its cell, the exact distance
/// to the outline (flattened far below a pixel), positive inside. Inside follows TrueType's
/// non-zero winding rule. Plain double arithmetic only, so every machine bakes the same bytes.
/// </summary>
internal static class DistanceField
{
    // Largest gap between a curve and its chords, in pixels.
    private const double FLATNESS = 0.01;

    /// <summary>The outlines in pixels (font units times <paramref name="scale"/>) as closed polylines.</summary>
    public static List<(double X, double Y)[]> Flatten(IEnumerable<Outline> outlines, double scale)
    {
        var result = new List<(double, double)[]>();
        foreach (var outline in outlines)
        {
            var n = outline.Points.Length;
            var pts = new (double X, double Y)[n];
            for (var i = 0; i < n; i++)
            {
                pts[i] = (outline.Points[i].X * scale, outline.Points[i].Y * scale);
            }
            // Start on a point on the curve: one given, or the midpoint of two off-curve ones.
            var start = Array.IndexOf(outline.OnCurve, true);
            var startPoint = start >= 0 ? pts[start] : Mid(pts[n - 1], pts[0]);
            if (start < 0)
            {
                start = n - 1;
            }
            var line = new List<(double X, double Y)> { startPoint };
            (double X, double Y)? control = null;
            for (var k = 1; k <= n; k++)
            {
                var i = (start + k) % n;
                var p = pts[i];
                var on = outline.OnCurve[i];
                if (on)
                {
                    if (control is { } c)
                    {
                        Curve(line, c, p);
                        control = null;
                    }
                    else
                    {
                        line.Add(p);
                    }
                }
                else
                {
                    if (control is { } c)
                    {
                        Curve(line, c, Mid(c, p));
                    }
                    control = p;
                }
            }
            if (control is { } last)
            {
                Curve(line, last, startPoint);
            }
            result.Add([.. line]);
        }
        return result;
    }

    /// <summary>
    /// The field of a cell <paramref name="width"/> × <paramref name="height"/> pixels whose top-left
    /// corner lies at (<paramref name="left"/>, <paramref name="top"/>) in outline pixels (y up), rows
    /// top to bottom; each byte maps ±<paramref name="spread"/> pixels onto 0–255, the edge at 127.5.
    /// </summary>
    public static byte[] Render(List<(double X, double Y)[]> polylines, int left, int top, int width, int height, double spread)
    {
        var field = new byte[width * height];
        for (var row = 0; row < height; row++)
        {
            var y = top - row - 0.5;
            for (var col = 0; col < width; col++)
            {
                var x = left + col + 0.5;
                var distance = Math.Sqrt(NearestSquared(polylines, x, y));
                var signed = Winding(polylines, x, y) != 0 ? distance : -distance;
                var v = 127.5 + 127.5 * signed / spread;
                field[row * width + col] = (byte)Math.Clamp(Math.Round(v, MidpointRounding.AwayFromZero), 0, 255);
            }
        }
        return field;
    }

    private static (double X, double Y) Mid((double X, double Y) a, (double X, double Y) b) => ((a.X + b.X) / 2, (a.Y + b.Y) / 2);

    private static void Curve(List<(double X, double Y)> line, (double X, double Y) control, (double X, double Y) end)
    {
        var from = line[^1];
        // A quadratic's chords stray at most a quarter of its second difference.
        var bend = Math.Sqrt(Square(from.X - 2 * control.X + end.X) + Square(from.Y - 2 * control.Y + end.Y));
        var steps = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(bend / (4 * FLATNESS))));
        for (var i = 1; i <= steps; i++)
        {
            var t = (double)i / steps;
            var u = 1 - t;
            line.Add((u * u * from.X + 2 * u * t * control.X + t * t * end.X, u * u * from.Y + 2 * u * t * control.Y + t * t * end.Y));
        }
    }

    private static double NearestSquared(List<(double X, double Y)[]> polylines, double x, double y)
    {
        var best = double.MaxValue;
        foreach (var line in polylines)
        {
            var a = line[^1];
            foreach (var b in line)
            {
                double ex = b.X - a.X, ey = b.Y - a.Y, px = x - a.X, py = y - a.Y;
                var length = ex * ex + ey * ey;
                var t = length > 0 ? Math.Clamp((px * ex + py * ey) / length, 0, 1) : 0;
                var d = Square(px - t * ex) + Square(py - t * ey);
                if (d < best)
                {
                    best = d;
                }
                a = b;
            }
        }
        return best;
    }

    /// <summary>How often the outlines wind round the point, counting upward crossings left of it as +1.</summary>
    private static int Winding(List<(double X, double Y)[]> polylines, double x, double y)
    {
        var winding = 0;
        foreach (var line in polylines)
        {
            var a = line[^1];
            foreach (var b in line)
            {
                if (a.Y <= y)
                {
                    if (b.Y > y && Side(a, b, x, y) > 0)
                    {
                        winding++;
                    }
                }
                else if (b.Y <= y && Side(a, b, x, y) < 0)
                {
                    winding--;
                }
                a = b;
            }
        }
        return winding;
    }

    private static double Side((double X, double Y) a, (double X, double Y) b, double x, double y) =>
        (b.X - a.X) * (y - a.Y) - (x - a.X) * (b.Y - a.Y);

    private static double Square(double v) => v * v;
}
