namespace Brindle.Core;

/// <summary>
/// Layout patterns as masks over the board: x from -1 (left) to 1 (right), y from -1 (top) to 1
/// (bottom). Every mask reads only |x|, so each layer comes out mirror-symmetric.
/// </summary>
public static class Shapes
{
    public delegate bool Mask(double x, double y);

    public sealed record Pattern(string Name, Mask Inside);

    public static readonly Pattern[] All =
    [
        new("block", (x, y) => true),
        new("diamond", (x, y) => Math.Abs(x) + Math.Abs(y) <= 1.05),
        new("pyramid", (x, y) => Math.Abs(x) <= (y + 1) * 0.55),
        new("stairs", (x, y) => Math.Abs(x) <= (Math.Floor((y + 1) * 2) + 1) / 4.0 + 0.02),
        new("disc", (x, y) => x * x + y * y <= 1.1),
        new("ring", (x, y) => { double r = x * x + y * y; return r <= 1.1 && r >= 0.28; }),
        new("frame", (x, y) => Math.Max(Math.Abs(x), Math.Abs(y)) >= 0.5),
        new("cross", (x, y) => Math.Abs(x) <= 0.36 || Math.Abs(y) <= 0.36),
        new("heart", Heart),
        new("arrow", (x, y) => y <= 0.05 ? Math.Abs(x) <= (y + 1.05) * 0.95 : Math.Abs(x) <= 0.32),
        new("flower", Flower),
        new("butterfly", Butterfly),
        new("hourglass", (x, y) => Math.Abs(x) <= Math.Abs(y) + 0.22),
        new("x", (x, y) => Math.Abs(Math.Abs(x) - Math.Abs(y)) <= 0.36),
        new("tree", (x, y) => y <= 0.45 ? Math.Abs(x) <= (y + 1.05) * 0.62 : Math.Abs(x) <= 0.22),
        new("house", (x, y) => y <= -0.15 ? Math.Abs(x) <= (y + 1.1) * 1.15 : Math.Abs(x) <= 0.8),
        new("crown", (x, y) => y >= 0.05 || (y >= -0.95 && (Math.Abs(x) <= 0.18 || Math.Abs(Math.Abs(x) - 0.78) <= 0.2))),
        new("mushroom", (x, y) => y <= 0.1 ? x * x / 1.1 + (y - 0.1) * (y - 0.1) / 1.2 <= 1 : Math.Abs(x) <= 0.34),
        new("columns", (x, y) => ((int)Math.Round(Math.Abs(x) * 2.4)) % 2 == 0 || Math.Abs(y) >= 0.8),
        new("moth", (x, y) => Math.Abs(x) <= 0.15 || (Math.Abs(y) <= 0.7 && Math.Abs(x) >= 0.35)),
    ];

    public static Pattern Named(string name) => Array.Find(All, p => p.Name == name) ?? throw new ArgumentException(name);

    static bool Heart(double x, double y)
    {
        double X = Math.Abs(x) * 1.2, Y = -y * 1.25 + 0.2;
        double a = X * X + Y * Y - 1;
        return a * a * a - X * X * Y * Y * Y <= 0.02;
    }

    // Four petals: r ≤ 0.6 + 0.5 |cos 2θ|, with cos 2θ = (x² − y²) / r² so that only exactly
    // rounded arithmetic decides a cell (a made level must come out the same on every machine).
    static bool Flower(double x, double y)
    {
        double r2 = x * x + y * y;
        double r = Math.Sqrt(r2);
        return r <= 0.35 || r <= 0.6 + 0.5 * (Math.Abs(x * x - y * y) / r2);
    }

    static bool Butterfly(double x, double y)
    {
        double ax = Math.Abs(x);
        bool body = ax <= 0.12 && Math.Abs(y) <= 0.85;
        bool upper = Sq((ax - 0.55) / 0.48) + Sq((y + 0.38) / 0.55) <= 1;
        bool lower = Sq((ax - 0.45) / 0.38) + Sq((y - 0.5) / 0.42) <= 1;
        return body || upper || lower;
    }

    static double Sq(double v) => v * v;
}
