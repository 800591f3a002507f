/*
 * Renders the report rows as a PNG with two panels over a shared level axis. Draw prepares the
 * fonts and paints, derives the panel edges from the layout constants, and defines local functions
 * that turn a row's position, a rate or a piece count into pixels. Later drawing covers earlier
 * drawing, so the order matters: grid, bars, curves, axes and labels, then the legend. The image
 * is encoded and written only after everything is drawn.
 */
using Brindle.Core;
using SkiaSharp;

namespace Brindle.Levels;

/// <summary>
/// The report along the catalogue: the bot's win rate as bars (peaks and rests marked) under the
/// target curve and the share of deals perfect play clears; below, the pieces the bot leaves when it
/// loses. Levels off the curve get a mark over their bar.
/// </summary>
public static class Chart
{
    const int WIDTH = 1800, HEIGHT = 1250;
    const float LEFT = 110, RIGHT = 40, TOP = 130, BOTTOM = 110, GAP = 110, LOWER = 260;

    /// <summary>
    /// Tried in order; the first file that exists and loads is used.
    /// </summary>
    static readonly string[] FONT_FILES =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        "C:/Windows/Fonts/arial.ttf",
    ];

    static SKTypeface Typeface()
    {
        foreach (var f in FONT_FILES)
            if (File.Exists(f))
            {
                var t = SKTypeface.FromFile(f);
                // A file that exists but cannot be loaded gives null, and the search goes on to
                // the next path.
                if (t != null) return t;
            }
        return SKTypeface.Default;
    }

    /// <summary>
    /// Rows are placed by their position in the list, so the caller's order is the order on the
    /// chart. The deals count only appears in the title, and an existing file at the path is
    /// overwritten.
    /// </summary>
    public static void Draw(List<ReportRow> rows, string path, int deals)
    {
        using var surface = SKSurface.Create(new SKImageInfo(WIDTH, HEIGHT));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xFF, 0xF8, 0xEC));
        using var typeface = Typeface();
        using var title = new SKFont(typeface, 34);
        using var label = new SKFont(typeface, 24);
        using var small = new SKFont(typeface, 18);
        using var ink = new SKPaint { Color = new SKColor(0x50, 0x16, 0x0D), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(0xE8, 0xC9, 0xA0), StrokeWidth = 1, IsAntialias = true };
        using var axis = new SKPaint { Color = new SKColor(0x50, 0x16, 0x0D), StrokeWidth = 2, IsAntialias = true };
        using var bar = new SKPaint { Color = new SKColor(0xF2, 0x8C, 0x28), IsAntialias = true };
        using var peak = new SKPaint { Color = new SKColor(0xD9, 0x53, 0x4F), IsAntialias = true };
        using var rest = new SKPaint { Color = new SKColor(0x4C, 0xAF, 0x50), IsAntialias = true };
        using var left = new SKPaint { Color = new SKColor(0x8D, 0x6E, 0x63), IsAntialias = true };
        using var target = new SKPaint { Color = new SKColor(0x50, 0x16, 0x0D, 0xC0), StrokeWidth = 3, IsAntialias = true, Style = SKPaintStyle.Stroke };
        using var clear = new SKPaint { Color = new SKColor(0x1E, 0x6F, 0xB8), StrokeWidth = 3, IsAntialias = true, Style = SKPaintStyle.Stroke };
        // Dashes of 10 pixels with gaps of 8 set this line apart from the solid clearable curve in
        // the same hue.
        using var floor = new SKPaint
        {
            Color = new SKColor(0x1E, 0x6F, 0xB8, 0xB0), StrokeWidth = 2, IsAntialias = true,
            PathEffect = SKPathEffect.CreateDash([10, 8], 0),
        };
        using var flag = new SKPaint { Color = new SKColor(0x20, 0x20, 0x20), IsAntialias = true };

        float plotW = WIDTH - LEFT - RIGHT;
        // The upper panel gets what the fixed parts leave: 1250 - 130 - 110 - 110 - 260 = 640
        // pixels, so it spans 130 to 770 and the lower one 880 to 1140.
        float upperH = HEIGHT - TOP - BOTTOM - GAP - LOWER;
        float upperBottom = TOP + upperH;
        float lowerTop = upperBottom + GAP, lowerBottom = lowerTop + LOWER;
        // Canvas y grows downwards, so the rate is inverted: 1 lies at the top edge, 0 at 770, and
        // 0.25 at 610.
        float Y(double rate) => TOP + upperH * (float)(1 - rate);
        // At least one slot, so an empty report does not divide by zero and still gets its frame
        // and legend.
        int n = Math.Max(rows.Count, 1);
        float step = plotW / n;
        // The centre of a row's slot: with 100 rows a slot is 16.5 pixels wide and the first
        // centre lies at 118.25.
        float X(int i) => LEFT + step * (i + 0.5f);

        canvas.DrawText($"Bot win rate and clearable deals per level ({deals} deals each)", LEFT, 50, SKTextAlign.Left, title, ink);
        for (int k = 0; k <= 10; k++)
        {
            double rate = k / 10.0;
            canvas.DrawLine(LEFT, Y(rate), LEFT + plotW, Y(rate), grid);
            canvas.DrawText($"{k * 10}%", LEFT - 12, Y(rate) + 7, SKTextAlign.Right, small, ink);
        }
        // Max throws on an empty list, hence the count test. The lower bound of 1 keeps the step
        // below at 10 or more, so YLeft never divides by zero even when no row has pieces left.
        double maxLeft = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => r.MeanLeft));
        // A quarter of the maximum, rounded up to a multiple of ten: 57 gives 14.25, so a step of
        // 20 and an axis that ends at 80.
        double leftStep = Math.Ceiling(maxLeft / 4 / 10) * 10;
        float YLeft(double pieces) => lowerBottom - LOWER * (float)(pieces / (leftStep * 4));
        for (int k = 0; k <= 4; k++)
        {
            canvas.DrawLine(LEFT, YLeft(k * leftStep), LEFT + plotW, YLeft(k * leftStep), grid);
            canvas.DrawText($"{k * leftStep:0}", LEFT - 12, YLeft(k * leftStep) + 7, SKTextAlign.Right, small, ink);
        }

        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            // The bar fills the middle 76% of its slot, with a 12% margin on either side.
            float x0 = LEFT + step * i + step * 0.12f, x1 = x0 + step * 0.76f;
            // The peak test comes first, so its colour would win for a level that met both.
            var paint = LevelCurve.IsPeak(r.Level) ? peak : LevelCurve.IsRest(r.Level) ? rest : bar;
            canvas.DrawRect(new SKRect(x0, Y(r.WinRate), x1, Y(0)), paint);
            canvas.DrawRect(new SKRect(x0, YLeft(r.MeanLeft), x1, lowerBottom), left);
            // An empty flag text means no mark. The smaller y is the higher point, so the dot sits
            // 14 pixels above both the bar and the target.
            if (r.Flag.Length > 0) canvas.DrawCircle(X(i), Math.Min(Y(r.WinRate), Y(r.Target)) - 14, 5, flag);
        }
        // Drawn after the bars, which would otherwise cover it.
        canvas.DrawLine(LEFT, Y(Generator.MIN_CLEARABLE), LEFT + plotW, Y(Generator.MIN_CLEARABLE), floor);
        // Each segment joins a row to the one before, so the loop starts at 1 and a single row
        // draws no curve.
        for (int i = 1; i < rows.Count; i++)
        {
            canvas.DrawLine(X(i - 1), Y(rows[i - 1].Target), X(i), Y(rows[i].Target), target);
            canvas.DrawLine(X(i - 1), Y(rows[i - 1].Clearable), X(i), Y(rows[i].Clearable), clear);
        }

        foreach (var (top, bottom) in new[] { (TOP, upperBottom), (lowerTop, lowerBottom) })
        {
            canvas.DrawLine(LEFT, top, LEFT, bottom, axis);
            canvas.DrawLine(LEFT, bottom, LEFT + plotW, bottom, axis);
        }
        // Thins the labels as the slots narrow: 300 rows get one every 10, thus 30 labels.
        int every = rows.Count > 500 ? 50 : rows.Count > 100 ? 10 : 5;
        for (int i = 0; i < rows.Count; i += every)
        {
            canvas.DrawLine(X(i), lowerBottom, X(i), lowerBottom + 8, axis);
            // Levels count from 0 and are shown from 1. The ticks step through list positions, not
            // level numbers.
            canvas.DrawText((rows[i].Level + 1).ToString(), X(i), lowerBottom + 32, SKTextAlign.Center, small, ink);
        }
        canvas.DrawText("Level (shown as index + 1)", LEFT + plotW / 2, HEIGHT - 40, SKTextAlign.Center, label, ink);
        canvas.DrawText("Pieces the bot leaves on the board when it loses (mean)", LEFT, lowerTop - 16, SKTextAlign.Left, label, ink);
        // After this rotation a point (x, y) lands at (y, -x) on the page, so the negated panel
        // centre becomes the height and 36 the distance from the left edge. Restore must come
        // before the legend, or that would be rotated too.
        canvas.Save();
        canvas.RotateDegrees(-90);
        canvas.DrawText("Share of deals", -(TOP + upperH / 2), 36, SKTextAlign.Center, label, ink);
        canvas.DrawText("Pieces", -(lowerTop + LOWER / 2), 36, SKTextAlign.Center, label, ink);
        canvas.Restore();

        // The legend's offsets are fixed pixels, so a longer text or a larger font needs the
        // entries after it moved.
        float lx = LEFT, ly = 80;
        Legend(canvas, lx, ly, bar, "bot wins", small, ink);
        Legend(canvas, lx + 140, ly, peak, "peak (every 5th)", small, ink);
        Legend(canvas, lx + 340, ly, rest, "rest after a peak", small, ink);
        canvas.DrawLine(lx + 540, ly + 9, lx + 570, ly + 9, target);
        canvas.DrawText("target", lx + 580, ly + 16, SKTextAlign.Left, small, ink);
        canvas.DrawLine(lx + 670, ly + 9, lx + 700, ly + 9, clear);
        canvas.DrawText("clearable by perfect play", lx + 710, ly + 16, SKTextAlign.Left, small, ink);
        canvas.DrawLine(lx + 950, ly + 9, lx + 980, ly + 9, floor);
        canvas.DrawText($"{Generator.MIN_CLEARABLE:0%} clearable floor", lx + 990, ly + 16, SKTextAlign.Left, small, ink);
        canvas.DrawCircle(lx + 1220, ly + 9, 5, flag);
        canvas.DrawText("off the curve", lx + 1236, ly + 16, SKTextAlign.Left, small, ink);

        // The snapshot holds what has been drawn so far, so any new drawing belongs above this
        // line.
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }

    /// <summary>
    /// The y given is neither the swatch's top nor the text baseline: the 22-pixel square starts 2
    /// above it and the baseline lies 16 below, which lines the two up.
    /// </summary>
    static void Legend(SKCanvas canvas, float x, float y, SKPaint swatch, string text, SKFont font, SKPaint ink)
    {
        canvas.DrawRect(new SKRect(x, y - 2, x + 22, y + 20), swatch);
        canvas.DrawText(text, x + 30, y + 16, SKTextAlign.Left, font, ink);
    }
}
