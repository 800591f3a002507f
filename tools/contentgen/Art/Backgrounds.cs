using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>
/// The 1080 × 1920 screen backgrounds: one cream-to-peach gradient, told apart by a few large, very
/// soft shapes. No noise, so the files stay small.
/// </summary>
internal static class Backgrounds
{
    private const int W = 1080;
    private const int H = 1920;

    public static IEnumerable<Sprite> All() =>
    [
        new("Brindle_Bg_Home", W, H, Home),
        new("Brindle_Bg_Play", W, H, Play),
        new("Brindle_Bg_Map", W, H, Map),
    ];

    private static readonly Shape Screen = Shape.RoundRect(-1, -1, W + 2, H + 2, 0);

    private static void Gradient(Canvas c) => c.Fill(Screen, Brush.Vertical(0, Palette.Cream, H, Palette.Peach));

    private static void Glow(Canvas c, double x, double y, double r, Rgba colour, double alpha) =>
        c.Fill(Shape.Circle(x, y, r), colour, alpha, soft: r * 0.45);

    /// <summary>
    /// Home: a faint sunburst behind the living board (and the launch screen's name), fading out
    /// before the sides so that the copies a wide window adds beside it stay quiet, and warm glows.
    /// </summary>
    private static void Home(Canvas c)
    {
        Gradient(c);
        const int RAYS = 18;
        const double CX = 540, CY = 880;
        var burst = Brush.Of((x, y) =>
        {
            var a = Math.Atan2(y - CY, x - CX) * RAYS / (2 * Math.PI);
            var on = Math.Abs(a - Math.Floor(a) - 0.5) < 0.25 ? 1.0 : 0.0;
            var r = Math.Sqrt((x - CX) * (x - CX) + (y - CY) * (y - CY));
            return Rgba.White.WithAlpha(on * 0.18 * Math.Max(0, 1 - r / 760));
        });
        c.Fill(Screen, burst);
        Glow(c, CX, CY, 460, Rgba.White, 0.55);
        Glow(c, 80, 1500, 380, Palette.Orange, 0.1);
        Glow(c, 1040, 1250, 340, Rgba.White, 0.35);
    }

    /// <summary>Play: the calmest, a soft light over the board and a faint lattice of dots.</summary>
    private static void Play(Canvas c)
    {
        Gradient(c);
        var dots = Brush.Of((x, y) =>
        {
            const double STEP = 120;
            var row = Math.Floor(y / STEP);
            var shift = row % 2 == 0 ? 0 : STEP / 2;
            var (dx, dy) = ((x + shift) % STEP - STEP / 2, y % STEP - STEP / 2);
            var cover = Math.Clamp(9.5 - Math.Sqrt(dx * dx + dy * dy), 0, 1);
            return Rgba.White.WithAlpha(0.28 * cover);
        });
        c.Fill(Screen, dots);
        Glow(c, 540, 820, 560, Rgba.White, 0.4);
        Glow(c, -40, 1700, 320, Palette.Orange, 0.08);
        Glow(c, 1120, 200, 300, Palette.Orange, 0.07);
    }

    /// <summary>Map: rolling soft hills down the screen and a few cloud-like glows.</summary>
    private static void Map(Canvas c)
    {
        Gradient(c);
        foreach (var (x, y, r, tone) in new[] { (120.0, 1880.0, 520.0, 0.12), (980, 1960, 560, 0.1), (1000, 1100, 380, 0.07), (40, 700, 360, 0.07) })
        {
            Glow(c, x, y, r, Palette.Orange, tone);
        }
        foreach (var (x, y, r) in new[] { (760.0, 360.0, 220.0), (900, 330, 160), (220, 1180, 200), (360, 1210, 140) })
        {
            Glow(c, x, y, r, Rgba.White, 0.38);
        }
    }
}
