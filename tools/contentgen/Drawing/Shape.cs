namespace Brindle.ContentGen.Drawing;

/// <summary>An axis-aligned rectangle; shapes use it as a conservative outline of where they can be inside.</summary>
internal readonly record struct Box(double X0, double Y0, double X1, double Y1)
{
    public Box Grow(double r) => new(X0 - r, Y0 - r, X1 + r, Y1 + r);

    public Box Union(Box o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>Distance from a point to the box, 0 inside: a lower bound of the distance to anything in it.</summary>
    public double Outside(double x, double y)
    {
        var dx = Math.Max(Math.Max(X0 - x, x - X1), 0);
        var dy = Math.Max(Math.Max(Y0 - y, y - Y1), 0);
        return Math.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>
/// A region given by its signed distance (negative inside, in canvas units). Distances make
/// anti-aliasing, outlines, offsets and soft shadows one subtraction each, and keep the output a pure
/// function of double arithmetic, so two runs on any machine agree bit for bit.
/// </summary>
internal abstract class Shape
{
    public abstract Box Bounds { get; }

    public abstract double Distance(double x, double y);

    /// <summary>Grown outwards by r (shrunk when r is negative); corners round off.</summary>
    public Shape Grow(double r) => new OffsetShape(this, r);

    /// <summary>A band of the given width centred on the outline.</summary>
    public Shape Ring(double width) => new RingShape(this, width / 2);

    /// <summary>This shape with another cut away; round &gt; 0 rounds the corners where the cut meets the edge.</summary>
    public Shape Minus(Shape cut, double round = 0) => new Combined(this, cut, Combined.Op.Minus, round);

    public Shape Intersect(Shape clip) => new Combined(this, clip, Combined.Op.Intersect, 0);

    public Shape Move(double dx, double dy) => Placed.Of(this, 0, 1, 0, 0).Then(0, 1, dx, dy);

    /// <summary>Rotated clockwise on screen (y grows downwards) by degrees about a pivot.</summary>
    public Shape Rotate(double degrees, double cx, double cy)
    {
        var a = degrees * Math.PI / 180;
        var (c, s) = (Math.Cos(a), Math.Sin(a));
        return Placed.Of(this, 0, 1, 0, 0).Then(a, 1, cx - (c * cx - s * cy), cy - (s * cx + c * cy));
    }

    public Shape Scale(double k, double cx, double cy) => Placed.Of(this, 0, 1, 0, 0).Then(0, k, cx - k * cx, cy - k * cy);

    /// <summary>Mirror image across the vertical line x = cx.</summary>
    public Shape MirrorX(double cx) => new Mirrored(this, cx);

    /// <summary>Samples the distance once on a pixel grid, so repeated uses of a costly shape stay cheap.</summary>
    public Shape Bake(int width, int height) => new Baked(this, width, height);

    public static Shape Union(params Shape[] parts) => parts.Length == 1 ? parts[0] : new UnionShape(parts);

    /// <summary>Union with rounded, blobby joins of radius k where parts meet.</summary>
    public static Shape Blend(double k, params Shape[] parts) => new BlendShape(k, parts);

    public static Shape Circle(double cx, double cy, double r) => new CircleShape(cx, cy, r);

    public static Shape RoundRect(double x, double y, double w, double h, double r) => new RoundRectShape(x, y, w, h, r);

    /// <summary>A segment with round ends.</summary>
    public static Shape Capsule(double x0, double y0, double x1, double y1, double r) => new CapsuleShape(x0, y0, x1, y1, r);

    private sealed class CircleShape(double cx, double cy, double r) : Shape
    {
        public override Box Bounds { get; } = new(cx - r, cy - r, cx + r, cy + r);

        public override double Distance(double x, double y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    }

    private sealed class RoundRectShape(double x, double y, double w, double h, double r) : Shape
    {
        private readonly double cx = x + w / 2, cy = y + h / 2, hx = w / 2 - r, hy = h / 2 - r;

        public override Box Bounds { get; } = new(x, y, x + w, y + h);

        public override double Distance(double px, double py)
        {
            var qx = Math.Abs(px - cx) - hx;
            var qy = Math.Abs(py - cy) - hy;
            var ox = Math.Max(qx, 0);
            var oy = Math.Max(qy, 0);
            return Math.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
        }
    }

    private sealed class CapsuleShape(double x0, double y0, double x1, double y1, double r) : Shape
    {
        public override Box Bounds { get; } = new Box(Math.Min(x0, x1), Math.Min(y0, y1), Math.Max(x0, x1), Math.Max(y0, y1)).Grow(r);

        public override double Distance(double x, double y) => Segments.Distance(x, y, x0, y0, x1 - x0, y1 - y0) - r;
    }

    private sealed class OffsetShape(Shape inner, double r) : Shape
    {
        public override Box Bounds { get; } = r > 0 ? inner.Bounds.Grow(r) : inner.Bounds;

        public override double Distance(double x, double y) => inner.Distance(x, y) - r;
    }

    private sealed class RingShape(Shape inner, double half) : Shape
    {
        public override Box Bounds { get; } = inner.Bounds.Grow(half);

        public override double Distance(double x, double y) => Math.Abs(inner.Distance(x, y)) - half;
    }

    private sealed class Mirrored(Shape inner, double cx) : Shape
    {
        public override Box Bounds { get; } = new(2 * cx - inner.Bounds.X1, inner.Bounds.Y0, 2 * cx - inner.Bounds.X0, inner.Bounds.Y1);

        public override double Distance(double x, double y) => inner.Distance(2 * cx - x, y);
    }

    private sealed class Combined(Shape a, Shape b, Combined.Op op, double round) : Shape
    {
        public enum Op { Minus, Intersect }

        public override Box Bounds { get; } = op == Op.Minus ? a.Bounds : a.Bounds.Intersect(b.Bounds);

        public override double Distance(double x, double y)
        {
            var (da, db) = (a.Distance(x, y), op == Op.Minus ? -b.Distance(x, y) : b.Distance(x, y));
            return round > 0 ? -SmoothMin(-da, -db, round) : Math.Max(da, db);
        }
    }

    /// <summary>Polynomial smooth minimum: equals min() where the two are more than k apart.</summary>
    private static double SmoothMin(double d, double e, double k)
    {
        var h = Math.Clamp(0.5 + 0.5 * (e - d) / k, 0, 1);
        return e + (d - e) * h - k * h * (1 - h);
    }

    private sealed class UnionShape : Shape
    {
        private readonly Shape[] parts;

        public UnionShape(Shape[] parts)
        {
            this.parts = parts;
            Bounds = parts.Skip(1).Aggregate(parts[0].Bounds, (box, p) => box.Union(p.Bounds));
        }

        public override Box Bounds { get; }

        public override double Distance(double x, double y)
        {
            var best = double.PositiveInfinity;
            foreach (var part in parts)
            {
                // Outside its box a part is at least that far away, so a farther box cannot lower the best;
                // inside its box the part may go deeper than the best, so it is always asked.
                var floor = part.Bounds.Outside(x, y);
                if (floor == 0 || floor < best)
                {
                    best = Math.Min(best, part.Distance(x, y));
                }
            }
            return best;
        }
    }

    private sealed class BlendShape : Shape
    {
        private readonly double k;
        private readonly Shape[] parts;

        public BlendShape(double k, Shape[] parts)
        {
            (this.k, this.parts) = (k, parts);
            Bounds = parts.Skip(1).Aggregate(parts[0].Bounds, (box, p) => box.Union(p.Bounds)).Grow(k);
        }

        public override Box Bounds { get; }

        public override double Distance(double x, double y)
        {
            var d = parts[0].Distance(x, y);
            for (var i = 1; i < parts.Length; i++)
            {
                d = SmoothMin(d, parts[i].Distance(x, y), k);
            }
            return d;
        }
    }

    /// <summary>A similarity transform (rotation, uniform scale, translation) of an inner shape.</summary>
    private sealed class Placed : Shape
    {
        private readonly Shape inner;
        private readonly double angle, cos, sin, scale, tx, ty;

        private Placed(Shape inner, double angle, double scale, double tx, double ty)
        {
            (this.inner, this.angle, this.scale, this.tx, this.ty) = (inner, angle, scale, tx, ty);
            (cos, sin) = (Math.Cos(angle), Math.Sin(angle));
            var b = inner.Bounds;
            var corners = new[] { Map(b.X0, b.Y0), Map(b.X1, b.Y0), Map(b.X0, b.Y1), Map(b.X1, b.Y1) };
            Bounds = new Box(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y));
        }

        public static Placed Of(Shape shape, double angle, double scale, double tx, double ty) =>
            shape is Placed p ? p : new Placed(shape, angle, scale, tx, ty);

        /// <summary>This placement followed by another one; nested placements fold into one.</summary>
        public Placed Then(double angle2, double scale2, double tx2, double ty2)
        {
            var (c, s) = (Math.Cos(angle2), Math.Sin(angle2));
            return new Placed(inner, angle + angle2, scale * scale2, scale2 * (c * tx - s * ty) + tx2, scale2 * (s * tx + c * ty) + ty2);
        }

        public override Box Bounds { get; }

        private (double X, double Y) Map(double x, double y) =>
            (scale * (cos * x - sin * y) + tx, scale * (sin * x + cos * y) + ty);

        public override double Distance(double x, double y)
        {
            var (dx, dy) = (x - tx, y - ty);
            return inner.Distance((cos * dx + sin * dy) / scale, (-sin * dx + cos * dy) / scale) * scale;
        }
    }

    private sealed class Baked : Shape
    {
        private readonly int width, height;
        private readonly double[] grid;

        public Baked(Shape source, int width, int height)
        {
            (this.width, this.height) = (width, height);
            grid = new double[width * height];
            for (var j = 0; j < height; j++)
            {
                for (var i = 0; i < width; i++)
                {
                    grid[j * width + i] = source.Distance(i + 0.5, j + 0.5);
                }
            }
            Bounds = source.Bounds;
        }

        public override Box Bounds { get; }

        public override double Distance(double x, double y)
        {
            // Bilinear between pixel centres; beyond the grid, the edge value plus the gap.
            var gx = Math.Clamp(x - 0.5, 0, width - 1);
            var gy = Math.Clamp(y - 0.5, 0, height - 1);
            var i = Math.Min((int)gx, width - 2);
            var j = Math.Min((int)gy, height - 2);
            var (fx, fy) = (gx - i, gy - j);
            var k = j * width + i;
            var top = grid[k] + (grid[k + 1] - grid[k]) * fx;
            var bottom = grid[k + width] + (grid[k + width + 1] - grid[k + width]) * fx;
            var gap = Math.Sqrt((x - 0.5 - gx) * (x - 0.5 - gx) + (y - 0.5 - gy) * (y - 0.5 - gy));
            return top + (bottom - top) * fy + gap;
        }
    }
}

/// <summary>Distance to straight segments, shared by capsules, polygons and strokes.</summary>
internal static class Segments
{
    public static double Distance(double x, double y, double ax, double ay, double ex, double ey) =>
        Math.Sqrt(Squared(x, y, ax, ay, ex, ey, 1 / Math.Max(1e-12, ex * ex + ey * ey)));

    public static double Squared(double x, double y, double ax, double ay, double ex, double ey, double invLen2)
    {
        var (px, py) = (x - ax, y - ay);
        var t = Math.Clamp((px * ex + py * ey) * invLen2, 0, 1);
        var (dx, dy) = (px - ex * t, py - ey * t);
        return dx * dx + dy * dy;
    }
}
