/*
 * Rasterises shapes into a pixel buffer and exports it as bytes. Fill turns a shape's signed
 * distance into coverage, asks the brush for a colour and blends the two over what is already
 * there, so the order of calls is the stacking order. Shadow is a moved, softened Fill. ToRgba8
 * leaves the buffer as it is, so painting may go on after an export; Bleed then works on the
 * exported bytes only.
 */
namespace Brindle.ContentGen.Drawing;

/// <summary>A picture being painted: premultiplied RGBA in doubles, painted with source-over.</summary>
internal sealed class Canvas(int width, int height)
{
    /// <summary>
    /// Four values per pixel, row by row from the top, starting fully transparent. Colour is stored
    /// already multiplied by alpha, so whatever reads it must divide by alpha to get the plain
    /// colour.
    /// </summary>
    private readonly double[] px = new double[width * height * 4];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// Paints a shape. With soft = 0 the edge is anti-aliased over one pixel; with soft &gt; 0 it fades
    /// over ±soft units, which stands in for a blur of that radius. A clip keeps a soft fill inside
    /// another shape with a crisp edge.
    /// </summary>
    public void Fill(Shape shape, Brush brush, double opacity = 1, double soft = 0, Shape? clip = null)
    {
        // Coverage reaches 0 at a distance of soft, or of half a unit for a hard edge, so one
        // extra unit keeps the fading rim inside the scanned box.
        var b = shape.Bounds.Grow(soft + 1);
        if (clip is not null)
        {
            b = b.Intersect(clip.Bounds.Grow(1));
        }
        var (x0, y0) = (Math.Max(0, (int)Math.Floor(b.X0)), Math.Max(0, (int)Math.Floor(b.Y0)));
        var (x1, y1) = (Math.Min(Width, (int)Math.Ceiling(b.X1)), Math.Min(Height, (int)Math.Ceiling(b.Y1)));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Pixels are sampled at their centres.
                var (fx, fy) = (x + 0.5, y + 0.5);
                var d = shape.Distance(fx, fy);
                // A hard edge gives 0.5 on the outline, 1 from half a unit inside and 0 from half
                // a unit outside. With soft = 4 and a distance of 2, SmoothStep sees 0.75 and
                // returns about 0.84, leaving a cover of 0.16.
                var cover = soft > 0 ? 1 - SmoothStep(-soft, soft, d) : Math.Clamp(0.5 - d, 0, 1);
                if (cover > 0 && clip is not null)
                {
                    cover *= Math.Clamp(0.5 - clip.Distance(fx, fy), 0, 1);
                }
                if (cover <= 0)
                {
                    continue;
                }
                var c = brush.At(fx, fy);
                var a = Math.Clamp(c.A * cover * opacity, 0, 1);
                var k = (y * Width + x) * 4;
                var keep = 1 - a;
                // The brush colour has straight alpha, so it is multiplied by a here. Red at a =
                // 0.5 over opaque white gives red 1, green and blue 0.5, alpha 1.
                px[k] = c.R * a + px[k] * keep;
                px[k + 1] = c.G * a + px[k + 1] * keep;
                px[k + 2] = c.B * a + px[k + 2] * keep;
                px[k + 3] = a + px[k + 3] * keep;
            }
        }
    }

    /// <summary>A soft drop shadow of a shape, offset downwards.</summary>
    public void Shadow(Shape shape, double drop, double blur, Rgba colour) => Fill(shape.Move(0, drop), colour, 1, blur);

    /// <summary>Straight-alpha RGBA bytes. Fully transparent pixels take the colour of their neighbours,
    /// so filtering at edges and in atlases never pulls in black.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = px[i * 4 + 3];
            var a8 = (byte)Math.Round(Math.Clamp(a, 0, 1) * 255);
            bytes[i * 4 + 3] = a8;
            // This skips a division by zero, and also drops the colour of pixels whose alpha is so
            // small that it rounds to 0; Bleed fills them in.
            if (a8 == 0)
            {
                continue;
            }
            for (var c = 0; c < 3; c++)
            {
                bytes[i * 4 + c] = (byte)Math.Round(Math.Clamp(px[i * 4 + c] / a, 0, 1) * 255);
            }
        }
        // Four passes carry colour four pixels outwards, diagonals included; transparent pixels
        // farther away stay black.
        Bleed(bytes, Width, Height, passes: 4);
        return bytes;
    }

    private static void Bleed(byte[] bytes, int w, int h, int passes)
    {
        var known = new bool[w * h];
        for (var i = 0; i < known.Length; i++)
        {
            known[i] = bytes[i * 4 + 3] > 0;
        }
        // New pixels are held back until the scan ends. Written at once, they would count as known
        // for the pixels after them and smear colour to the right and downwards within one pass.
        var grown = new List<(int Index, byte R, byte G, byte B)>();
        for (var pass = 0; pass < passes; pass++)
        {
            grown.Clear();
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    if (known[y * w + x])
                    {
                        continue;
                    }
                    var (r, g, b, n) = (0, 0, 0, 0);
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var (nx, ny) = (x + dx, y + dy);
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h || !known[ny * w + nx])
                            {
                                continue;
                            }
                            var k = (ny * w + nx) * 4;
                            (r, g, b, n) = (r + bytes[k], g + bytes[k + 1], b + bytes[k + 2], n + 1);
                        }
                    }
                    if (n > 0)
                    {
                        // Adding n / 2 rounds the integer average to nearest: a sum of 5 over 2
                        // neighbours gives 3. Alpha is left at 0.
                        grown.Add((y * w + x, (byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n)));
                    }
                }
            }
            foreach (var (i, r, g, b) in grown)
            {
                (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2]) = (r, g, b);
                known[i] = true;
            }
        }
    }

    /// <summary>
    /// The edges must differ, as their gap is the divisor; Fill calls this only with soft above 0.
    /// </summary>
    public static double SmoothStep(double e0, double e1, double x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
