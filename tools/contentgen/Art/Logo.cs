using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>
/// The drawn name "Brindle" of the launch and home screens: round-ended letters of one thick
/// stroke, gold to orange, in a brown outline on a soft shadow, each letter tipped a little so the
/// word bounces.
/// </summary>
internal static class Logo
{
    public const int W = 1120;
    public const int H = 380;

    private const double STROKE = 46;
    private const double BASE = 290;
    private const double X_HEIGHT = 120;
    private const double ASCENDER = 196;
    private const double GAP = STROKE + 34;

    public static IEnumerable<Sprite> All() => [new("Brindle_Logo", W, H, Paint)];

    /// <summary>Each letter's skeleton from its left edge, its width, and how it is tipped (degrees) and lifted.</summary>
    private static readonly (Func<double, Shape> Letter, double Width, double Tilt, double Lift)[] Letters =
    [
        (B, 104, -4, 4),
        (R, 62, 3, -6),
        (I, 0, -2, 2),
        (N, 92, 3, -4),
        (D, 118, -3, 4),
        (L, 0, 3, -2),
        (E, 120, -3, 4),
    ];

    private static void Paint(Canvas c)
    {
        var skeleton = Word();
        var body = skeleton.Bake(c.Width, c.Height);
        var outline = body.Grow(13);
        c.Shadow(outline, 12, 9, Palette.ShadowOf(0.35));
        c.Fill(outline, Palette.Brown);
        var b = body.Bounds;
        c.Fill(body, Brush.Vertical(b.Y0, Palette.Gold.Tint(0.25), b.Y1, Palette.Orange));
        // A warm shade along the foot of each stroke and a gloss along its top: rounded, not flat.
        c.Fill(body.Minus(body.Move(-4, -9)), Palette.Orange.Shade(0.8), 0.6, 2, clip: body);
        c.Fill(body.Grow(-8).Minus(body.Move(3, 10).Grow(-2)), Rgba.White, 0.55, 2, clip: body);
    }

    private static Shape Word()
    {
        double total = Letters.Sum(l => l.Width) + GAP * (Letters.Length - 1);
        double x = (W - total) / 2;
        var parts = new List<Shape>();
        foreach (var (letter, width, tilt, lift) in Letters)
        {
            parts.Add(letter(x).Rotate(tilt, x + width / 2, BASE - X_HEIGHT / 2).Move(0, -lift));
            x += width + GAP;
        }
        return Shape.Union([.. parts]);
    }

    private static Shape Stem(double x, double top) => Shape.Capsule(x, top, x, BASE, STROKE / 2);

    private static Shape B(double x)
    {
        double top = BASE - ASCENDER, middle = BASE - 106;
        var bowls = new Contour()
            .MoveTo(x, top).LineTo(x + 44, top).Arc(x + 44, (top + middle) / 2, (middle - top) / 2, -90, 90).LineTo(x, middle).Break()
            .MoveTo(x, middle).LineTo(x + 52, middle).Arc(x + 52, (middle + BASE) / 2, (BASE - middle) / 2, -90, 90).LineTo(x, BASE)
            .Stroke(STROKE);
        return Shape.Union(Stem(x, top), bowls);
    }

    private static Shape R(double x)
    {
        double top = BASE - X_HEIGHT;
        var shoulder = new Contour().Arc(x + 50, top + 50, 50, 180, 285).Stroke(STROKE);
        return Shape.Union(Stem(x, top), shoulder);
    }

    private static Shape I(double x) =>
        Shape.Union(Stem(x, BASE - X_HEIGHT), Shape.Circle(x, BASE - X_HEIGHT - 58, STROKE / 2 + 3));

    private static Shape N(double x)
    {
        double top = BASE - X_HEIGHT, r = 46;
        var arch = new Contour().MoveTo(x, top + r).Arc(x + r, top + r, r, 180, 360).LineTo(x + 2 * r, BASE).Stroke(STROKE);
        return Shape.Union(Stem(x, top), arch);
    }

    private static Shape D(double x)
    {
        double r = 56;
        var bowl = Shape.Circle(x + r, BASE - r, r).Ring(STROKE);
        return Shape.Union(bowl, Stem(x + 2 * r + 6, BASE - ASCENDER));
    }

    private static Shape L(double x) => Stem(x, BASE - ASCENDER);

    private static Shape E(double x)
    {
        double r = 60, cy = BASE - r;
        var loop = new Contour().MoveTo(x, cy).LineTo(x + 2 * r, cy).Arc(x + r, cy, r, 0, -318).Stroke(STROKE);
        return loop;
    }
}
