using Brindle.Tests.Support;
using Xunit.Abstractions;

namespace Brindle.Tests.Content;

/// <summary>The 24 piece pictures must tell apart in greyscale and by hue, and read on the ivory tile.</summary>
public class PieceTests(ITestOutputHelper output)
{
    private const int TYPES = 24;
    private static readonly (double R, double G, double B) Ivory = (0xFF, 0xF8, 0xEC);

    private static readonly Lazy<PngImage[]> Pictures = new(() =>
        [.. Enumerable.Range(1, TYPES).Select(i => Png.Read(Repository.Sprite($"Brindle_PlayObject/Brindle_PlayObject{i}")))]);

    // Greyscale: on the ivory tile, luma 0..255. A pair must differ by at least 18 on average over the
    // whole 190 × 190 picture (7 % of full range; the closest pair measures ≈ 24.7) and share at most
    // 88 % of their silhouettes' union (the most alike measure ≈ 0.84). A recoloured copy of a picture
    // has IoU 1 and fails; so does a pair whose shapes overlap almost everywhere.
    private const double MIN_GREY_DIFFERENCE = 18;
    private const double MAX_SILHOUETTE_IOU = 0.88;

    // Hue: 24 types round the wheel leave at most 15° each; 9° is still a clearly different swatch at the
    // saturations used (the closest pair measures ≈ 10.7°).
    private const double MIN_HUE_DISTANCE = 9;

    // The types one level deals together are told apart by colour at a glance: their main colours at
    // least 20° apart in perceived hue (OKLCh, where equal steps look equal round the wheel), or,
    // where nearer, at least 0.15 apart in perceived lightness (OKLab L, 0..1): a brown acorn beside a
    // golden bell. The closest pairs measure ≈ 20.5° (the heart and the shell) and, by lightness,
    // ≈ 0.21 (the acorn and the bell, 15.7° apart).
    private const double MIN_LEVEL_HUE_DISTANCE = 20;
    private const double MIN_LEVEL_LIGHTNESS_DISTANCE = 0.15;

    // The outer 3-pixel band of each silhouette must be dark enough to stand off ivory (luma ≈ 248).
    private const double MAX_RIM_LUMA = 150;

    [Fact]
    public void Every_type_differs_from_every_other_in_greyscale()
    {
        var grey = Pictures.Value.Select(OnIvoryLuma).ToArray();
        var masks = Pictures.Value.Select(Silhouette).ToArray();
        var pairs = Pairs().Select(p => (p.A, p.B, Mad: MeanAbsDiff(grey[p.A], grey[p.B]), IoU: IoU(masks[p.A], masks[p.B]))).ToList();
        var closest = pairs.MinBy(p => p.Mad);
        var overlapping = pairs.MaxBy(p => p.IoU);
        output.WriteLine($"closest greyscale pair: {closest.A + 1} and {closest.B + 1}, mean difference {closest.Mad:0.0}");
        output.WriteLine($"most overlapping pair: {overlapping.A + 1} and {overlapping.B + 1}, IoU {overlapping.IoU:0.000}");

        Assert.Empty(pairs.Where(p => p.Mad < MIN_GREY_DIFFERENCE || p.IoU > MAX_SILHOUETTE_IOU)
            .Select(p => $"types {p.A + 1} and {p.B + 1}: grey difference {p.Mad:0.0}, IoU {p.IoU:0.000}"));
    }

    [Fact]
    public void Every_type_has_its_own_hue()
    {
        var hues = Pictures.Value.Select(DominantHue).ToArray();
        var pairs = Pairs().Select(p => (p.A, p.B, Distance: HueDistance(hues[p.A], hues[p.B]))).ToList();
        var closest = pairs.MinBy(p => p.Distance);
        output.WriteLine($"closest hues: {closest.A + 1} ({hues[closest.A]:0.0}°) and {closest.B + 1} ({hues[closest.B]:0.0}°), {closest.Distance:0.0}° apart");

        Assert.Empty(pairs.Where(p => p.Distance < MIN_HUE_DISTANCE)
            .Select(p => $"types {p.A + 1} ({hues[p.A]:0}°) and {p.B + 1} ({hues[p.B]:0}°) are {p.Distance:0.0}° apart"));
    }

    [Fact]
    public void The_types_one_level_deals_together_are_apart_in_perceived_hue_or_lightness()
    {
        // A level of n types deals types 1 to n; the shipped catalogue's largest sets the count.
        int inUse = Repository.Levels().Max(l => l.type);
        Assert.InRange(inUse, 2, TYPES);
        var colours = Pictures.Value.Take(inUse).Select(MainColour).ToArray();
        var pairs = (from a in Enumerable.Range(0, inUse) from b in Enumerable.Range(a + 1, inUse - a - 1)
                     select (A: a, B: b, Hue: HueDistance(colours[a].Hue, colours[b].Hue), Lightness: Math.Abs(colours[a].L - colours[b].L))).ToList();
        var nearestHue = pairs.MinBy(p => p.Hue);
        var byHue = pairs.Where(p => p.Lightness < MIN_LEVEL_LIGHTNESS_DISTANCE).MinBy(p => p.Hue);
        output.WriteLine($"{inUse} types on the largest level; nearest hues: {nearestHue.A + 1} and {nearestHue.B + 1}, {nearestHue.Hue:0.0}° and {nearestHue.Lightness:0.000} in lightness");
        output.WriteLine($"nearest hues of a like lightness: {byHue.A + 1} and {byHue.B + 1}, {byHue.Hue:0.0}°");

        Assert.Empty(pairs.Where(p => p.Hue < MIN_LEVEL_HUE_DISTANCE && p.Lightness < MIN_LEVEL_LIGHTNESS_DISTANCE)
            .Select(p => $"types {p.A + 1} ({colours[p.A].Hue:0}°, L {colours[p.A].L:0.00}) and {p.B + 1} ({colours[p.B].Hue:0}°, L {colours[p.B].L:0.00}): {p.Hue:0.0}° and {p.Lightness:0.000} apart"));
    }

    [Fact]
    public void Every_type_has_a_dark_rim_that_reads_on_ivory()
    {
        var rims = Pictures.Value.Select(RimLuma).ToArray();
        output.WriteLine($"lightest rim luma: {rims.Max():0.0}");

        Assert.Empty(rims.Select((luma, i) => (luma, i)).Where(r => r.luma > MAX_RIM_LUMA)
            .Select(r => $"type {r.i + 1}: rim luma {r.luma:0.0}"));
    }

    private static IEnumerable<(int A, int B)> Pairs() =>
        from a in Enumerable.Range(0, TYPES) from b in Enumerable.Range(a + 1, TYPES - a - 1) select (a, b);

    /// <summary>Mean luma of the opaque pixels within 3 pixels of the transparent outside.</summary>
    private static double RimLuma(PngImage image)
    {
        var luma = OnIvoryLuma(image);
        var inside = Silhouette(image);
        var (w, h) = (image.Width, image.Height);
        bool Outside(int x, int y) => x < 0 || y < 0 || x >= w || y >= h || !inside[y * w + x];
        var rim = new List<double>();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (inside[y * w + x] && Enumerable.Range(-3, 7).Any(d => Outside(x + d, y) || Outside(x, y + d)))
                {
                    rim.Add(luma[y * w + x]);
                }
            }
        }
        return rim.Average();
    }

    internal static double[] OnIvoryLuma(PngImage image)
    {
        var luma = new double[image.Width * image.Height];
        for (var i = 0; i < luma.Length; i++)
        {
            var a = image.Rgba[i * 4 + 3] / 255.0;
            double Mix(int c, double under) => image.Rgba[i * 4 + c] * a + under * (1 - a);
            luma[i] = 0.299 * Mix(0, Ivory.R) + 0.587 * Mix(1, Ivory.G) + 0.114 * Mix(2, Ivory.B);
        }
        return luma;
    }

    internal static bool[] Silhouette(PngImage image) =>
        [.. Enumerable.Range(0, image.Width * image.Height).Select(i => image.Rgba[i * 4 + 3] >= 128)];

    internal static double MeanAbsDiff(double[] a, double[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();

    internal static double IoU(bool[] a, bool[] b)
    {
        var both = a.Zip(b).Count(p => p.First && p.Second);
        var either = a.Zip(b).Count(p => p.First || p.Second);
        return (double)both / either;
    }

    /// <summary>The opaque, coloured, not dark pixels (outlines and shadows are left out), each with its hue in degrees and its saturation.</summary>
    private static IEnumerable<(double R, double G, double B, double Hue, double Saturation)> ColouredPixels(PngImage image)
    {
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            if (image.Rgba[i * 4 + 3] < 200)
            {
                continue;
            }
            var (r, g, b) = (image.Rgba[i * 4] / 255.0, image.Rgba[i * 4 + 1] / 255.0, image.Rgba[i * 4 + 2] / 255.0);
            var max = Math.Max(r, Math.Max(g, b));
            var chroma = max - Math.Min(r, Math.Min(g, b));
            if (max < 0.5 || chroma / max < 0.15)
            {
                continue;
            }
            var h = max == r ? (g - b) / chroma % 6 : max == g ? (b - r) / chroma + 2 : (r - g) / chroma + 4;
            yield return (r, g, b, (h * 60 % 360 + 360) % 360, chroma / max);
        }
    }

    /// <summary>The peak of a saturation-weighted hue histogram (1° bins) of the coloured pixels.</summary>
    internal static double DominantHue(PngImage image)
    {
        var bins = new double[360];
        foreach (var p in ColouredPixels(image))
        {
            bins[(int)Math.Floor(p.Hue) % 360] += p.Saturation;
        }
        // Triangular smoothing gives a single peak; the weighted mean around it gives the hue within a bin.
        var peak = Enumerable.Range(0, 360).MaxBy(h => Enumerable.Range(-5, 11).Sum(d => (6 - Math.Abs(d)) * bins[(h + d + 360) % 360]));
        var window = Enumerable.Range(-8, 17).Select(d => (Offset: d + 0.5, Weight: bins[(peak + d + 360) % 360])).ToArray();
        return (peak + window.Sum(w => w.Offset * w.Weight) / window.Sum(w => w.Weight) + 360) % 360;
    }

    /// <summary>
    /// The main colour of a picture in OKLab terms: the mean of the coloured pixels within 15° of its
    /// dominant hue (so neither a leaf on an apple nor an outline counts), as a perceived lightness and hue.
    /// </summary>
    internal static (double L, double Hue) MainColour(PngImage image)
    {
        double dominant = DominantHue(image);
        double l = 0, a = 0, b = 0;
        int n = 0;
        foreach (var p in ColouredPixels(image).Where(p => HueDistance(p.Hue, dominant) <= 15))
        {
            var ok = OkLab(p.R, p.G, p.B);
            (l, a, b, n) = (l + ok.L, a + ok.A, b + ok.B, n + 1);
        }
        return (l / n, (Math.Atan2(b / n, a / n) * 180 / Math.PI + 360) % 360);
    }

    /// <summary>An sRGB colour (0..1) in OKLab: perceived lightness and two opponent axes.</summary>
    private static (double L, double A, double B) OkLab(double r, double g, double b)
    {
        static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        (r, g, b) = (Linear(r), Linear(g), Linear(b));
        var l = Math.Cbrt(0.4122214708 * r + 0.5363325363 * g + 0.0514459929 * b);
        var m = Math.Cbrt(0.2119034982 * r + 0.6806995451 * g + 0.1073969566 * b);
        var s = Math.Cbrt(0.0883024619 * r + 0.2817188376 * g + 0.6299787005 * b);
        return (0.2104542553 * l + 0.7936177850 * m - 0.0040720468 * s,
            1.9779984951 * l - 2.4285922050 * m + 0.4505937099 * s,
            0.0259040371 * l + 0.7827717662 * m - 0.8086757660 * s);
    }

    internal static double HueDistance(double a, double b)
    {
        var d = Math.Abs(a - b) % 360;
        return Math.Min(d, 360 - d);
    }
}
