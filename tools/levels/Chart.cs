using SkiaSharp;

namespace Brindle.Levels;

/// <summary>The win rate of every level as bars, peaks and rests marked, with axes and labels.</summary>
public static class Chart
{
    const int WIDTH = 1800, HEIGHT = 900;
    const float LEFT = 110, RIGHT = 40, TOP = 90, BOTTOM = 110;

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
                if (t != null) return t;
            }
        return SKTypeface.Default;
    }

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
        using var line = new SKPaint { Color = new SKColor(0x50, 0x16, 0x0D, 0xB0), StrokeWidth = 3, IsAntialias = true, Style = SKPaintStyle.Stroke };

        float plotW = WIDTH - LEFT - RIGHT, plotH = HEIGHT - TOP - BOTTOM;
        float Y(double rate) => TOP + plotH * (float)(1 - rate);
        int n = Math.Max(rows.Count, 1);
        float step = plotW / n;

        canvas.DrawText($"Bot win rate per level ({deals} deals each)", LEFT, 50, SKTextAlign.Left, title, ink);
        for (int k = 0; k <= 10; k++)
        {
            double rate = k / 10.0;
            float y = Y(rate);
            canvas.DrawLine(LEFT, y, LEFT + plotW, y, grid);
            canvas.DrawText($"{k * 10}%", LEFT - 12, y + 7, SKTextAlign.Right, small, ink);
        }

        float px = 0, py = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            float x0 = LEFT + step * i + step * 0.12f;
            var paint = Generator.IsPeak(r.Level) ? peak : Generator.IsRest(r.Level) ? rest : bar;
            canvas.DrawRect(new SKRect(x0, Y(r.WinRate), x0 + step * 0.76f, Y(0)), paint);
            // A running mean over five levels shows the curve under the peaks.
            int from = Math.Max(0, i - 2), to = Math.Min(rows.Count - 1, i + 2);
            double mean = 0;
            for (int j = from; j <= to; j++) mean += rows[j].WinRate;
            mean /= to - from + 1;
            float cx = LEFT + step * (i + 0.5f);
            if (i > 0) canvas.DrawLine(px, py, cx, Y(mean), line);
            px = cx;
            py = Y(mean);
        }

        canvas.DrawLine(LEFT, TOP, LEFT, TOP + plotH, axis);
        canvas.DrawLine(LEFT, TOP + plotH, LEFT + plotW, TOP + plotH, axis);
        int every = rows.Count > 100 ? 10 : 5;
        for (int i = 0; i < rows.Count; i += every)
        {
            float cx = LEFT + step * (i + 0.5f);
            canvas.DrawLine(cx, TOP + plotH, cx, TOP + plotH + 8, axis);
            canvas.DrawText((i + 1).ToString(), cx, TOP + plotH + 32, SKTextAlign.Center, small, ink);
        }
        canvas.DrawText("Level (shown as index + 1)", LEFT + plotW / 2, HEIGHT - 40, SKTextAlign.Center, label, ink);
        canvas.Save();
        canvas.RotateDegrees(-90);
        canvas.DrawText("Win rate", -(TOP + plotH / 2), 36, SKTextAlign.Center, label, ink);
        canvas.Restore();

        float lx = LEFT + plotW - 560, ly = 40;
        Legend(canvas, lx, ly, bar, "level", small, ink);
        Legend(canvas, lx + 110, ly, peak, "peak (every 5th)", small, ink);
        Legend(canvas, lx + 300, ly, rest, "rest after a peak", small, ink);
        canvas.DrawLine(lx, ly + 34, lx + 30, ly + 34, line);
        canvas.DrawText("five-level mean", lx + 40, ly + 40, SKTextAlign.Left, small, ink);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }

    static void Legend(SKCanvas canvas, float x, float y, SKPaint swatch, string text, SKFont font, SKPaint ink)
    {
        canvas.DrawRect(new SKRect(x, y - 2, x + 22, y + 20), swatch);
        canvas.DrawText(text, x + 30, y + 16, SKTextAlign.Left, font, ink);
    }
}
