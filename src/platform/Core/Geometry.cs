/*
 * Supplies the value types that placement and drawing are computed with: a colour, a rectangle and
 * a 2D affine transform. A node builds its local transform with Trs, chains it onto its parent's
 * with Then, and goes from canvas back to local coordinates through Inverse. Bounds links the two
 * geometric types, turning a local rectangle into the upright one that encloses it after a
 * transform. All three are mutable structs without validation, and a default Affine is all zeros,
 * which sends every point to the origin, so start from Identity or Trs.
 */
using System.Numerics;

namespace Brindle.Platform;

/// <summary>A colour with float channels in [0, 1], straight alpha.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    /// <summary>
    /// Channels are stored as given, without clamping; arithmetic on colours can also leave [0, 1].
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        string s = hex.TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        // Six digits carry no alpha, so they move up one byte and get an opaque one: FF8000
        // becomes FF8000FF, the layout the next step unpacks.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// t is not clamped: 0 gives a, 1 gives b, and 1.5 overshoots b by half the difference.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Comparison is exact, with no tolerance, so two colours reached by different arithmetic may
    /// differ.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>An axis-aligned rectangle; (X, Y) is the lower-left corner since y grows upward.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Size => new(Width, Height);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two rectangles is in
    /// both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// The corners are not reordered; a min above max gives a negative size.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Without the clamp, disjoint inputs would give negative sizes. Spans 0 to 10 and 20 to 30
        // yield X = 20 and width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})";
}

/// <summary>A 2D affine transform: p' = (A·x + C·y + Tx, B·x + D·y + Ty).</summary>
public struct Affine
{
    public float A, B, C, D, Tx, Ty;

    public static readonly Affine Identity = new() { A = 1, D = 1 };

    /// <summary>Translate · rotate (degrees, counter-clockwise) · scale.</summary>
    public static Affine Trs(Vector2 position, float degrees, Vector2 scale)
    {
        float cos = 1, sin = 0;
        if (degrees != 0)
        {
            float rad = degrees * (MathF.PI / 180f);
            (sin, cos) = MathF.SinCos(rad);
        }
        // (A, B) is where the x axis lands and (C, D) the y axis. At 90 degrees with scale (2, 1),
        // A = 0 and B = 2, so the point (1, 0) goes to (0, 2) before the translation.
        return new Affine
        {
            A = cos * scale.X, B = sin * scale.X,
            C = -sin * scale.Y, D = cos * scale.Y,
            Tx = position.X, Ty = position.Y,
        };
    }

    /// <summary>The transform that applies <paramref name="local"/> first, then this one.</summary>
    public readonly Affine Then(in Affine local) => new()
    {
        A = A * local.A + C * local.B,
        B = B * local.A + D * local.B,
        C = A * local.C + C * local.D,
        D = B * local.C + D * local.D,
        Tx = A * local.Tx + C * local.Ty + Tx,
        Ty = B * local.Tx + D * local.Ty + Ty,
    };

    public readonly Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    /// <summary>
    /// Leaves out the translation, for directions and offsets rather than points.
    /// </summary>
    public readonly Vector2 ApplyVector(Vector2 v) => new(A * v.X + C * v.Y, B * v.X + D * v.Y);

    public readonly Affine Inverse()
    {
        float det = A * D - B * C;
        // A zero scale on either axis flattens the plane and cannot be undone; Identity stands in
        // to avoid dividing by zero, so callers get their input back unchanged.
        if (det == 0) return Identity;
        float inv = 1f / det;
        // The translation is the inverted linear part applied to the negated offset. With scale 2
        // and Tx = 10, Tx becomes -5: 2 maps to 14, and 14 * 0.5 - 5 returns 2.
        return new Affine
        {
            A = D * inv, B = -B * inv, C = -C * inv, D = A * inv,
            Tx = (C * Ty - D * Tx) * inv,
            Ty = (B * Tx - A * Ty) * inv,
        };
    }

    public readonly Vector2 Translation => new(Tx, Ty);

    /// <summary>Rotation in degrees, read from the x axis.</summary>
    public readonly float Rotation => MathF.Atan2(B, A) * (180f / MathF.PI);

    /// <summary>
    /// Lengths of the two axis columns, so the sign is lost: scale (-2, 1) reads as (2, 1).
    /// Node.SetParent checks the determinant's sign to recover mirroring.
    /// </summary>
    public readonly Vector2 Scale => new(MathF.Sqrt(A * A + B * B), MathF.Sqrt(C * C + D * D));

    /// <summary>Axis-aligned bounds of a local rectangle after this transform.</summary>
    public readonly Rect Bounds(Rect local)
    {
        // Rotation can make any corner the outermost, so all four are transformed: a 100 x 20
        // rectangle turned 90 degrees gets bounds of 20 x 100.
        Vector2 p0 = Apply(local.Min), p1 = Apply(new Vector2(local.XMax, local.Y));
        Vector2 p2 = Apply(local.Max), p3 = Apply(new Vector2(local.X, local.YMax));
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return Rect.FromMinMax(min, max);
    }
}
