using System.Globalization;
using System.Text;
using Brindle.ContentGen.Drawing;
using Brindle.Platform;

namespace Brindle.ContentGen.Type;

/// <summary>
/// Bakes the game's two typefaces into one single-channel distance-field atlas and the metrics
/// the game lays text out with: every character the game can show, in both faces.
/// </summary>
public static class GlyphBake
{
    /// <summary>Atlas pixels from a face's ascender to its descender: the size a font size of that many canvas units is drawn at 1:1.</summary>
    public const int SIZE = 44;

    /// <summary>Atlas pixels from a glyph's edge to where its field saturates; room for outlines and smoothing at every size the game draws.</summary>
    public const int SPREAD = 6;

    public const int ATLAS_SIDE = 1024;

    /// <summary>The file of each face, in content/fonts.</summary>
    public static readonly IReadOnlyDictionary<FontFace, string> FILES = new Dictionary<FontFace, string>
    {
        [FontFace.Display] = "Quicksand-Bold.ttf",
        [FontFace.Sentence] = "Lato-Semibold.ttf",
    };

    private sealed record Glyph(FontFace Face, int Codepoint, double Advance, int Left, int Top, int Width, int Height, byte[]? Field)
    {
        public int X { get; set; }
        public int Y { get; set; }
    }

    /// <summary>The atlas PNG and the metrics JSON, keyed by their paths in the content folder.</summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> Bake(string fontsDirectory) => Bake(fontsDirectory, GlyphMetrics.Codepoints);

    /// <summary>The bake of <paramref name="codepoints"/>; throws <see cref="InvalidDataException"/> naming each one a face lacks.</summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> Bake(string fontsDirectory, IReadOnlyList<int> codepoints)
    {
        var faces = FILES.Keys.Order().ToArray();
        var fonts = faces.Select(f => new TrueType(FILES[f], File.ReadAllBytes(Path.Combine(fontsDirectory, FILES[f])))).ToArray();
        var missing = new List<string>();
        for (var i = 0; i < faces.Length; i++)
        {
            foreach (var c in codepoints)
            {
                if (!fonts[i].TryGlyph(c, out _))
                {
                    missing.Add($"{fonts[i].Name} has no U+{c:X4}");
                }
            }
        }
        if (missing.Count > 0)
        {
            throw new InvalidDataException("the typefaces lack characters the game shows: " + string.Join(", ", missing));
        }

        var work = new List<(int Face, int Codepoint)>();
        for (var i = 0; i < faces.Length; i++)
        {
            work.AddRange(codepoints.Select(c => (i, c)));
        }
        var glyphs = new Glyph[work.Count];
        try
        {
            Parallel.For(0, work.Count, n => glyphs[n] = Render(faces[work[n].Face], fonts[work[n].Face], work[n].Codepoint));
        }
        catch (AggregateException e) when (e.InnerExceptions.All(inner => inner is InvalidDataException))
        {
            throw e.InnerExceptions[0];
        }
        Pack(glyphs);

        var atlas = new byte[ATLAS_SIDE * ATLAS_SIDE];
        foreach (var g in glyphs.Where(g => g.Field != null))
        {
            for (var row = 0; row < g.Height; row++)
            {
                Array.Copy(g.Field!, row * g.Width, atlas, (g.Y + row) * ATLAS_SIDE + g.X, g.Width);
            }
        }
        return
        [
            (GlyphMetrics.ATLAS_FILE, PngWriter.EncodeGray(ATLAS_SIDE, ATLAS_SIDE, atlas)),
            (GlyphMetrics.METRICS_FILE, Metrics(faces, fonts, glyphs, codepoints)),
        ];
    }

    private static double Scale(TrueType font) => (double)SIZE / (font.Ascender - font.Descender);

    private static Glyph Render(FontFace face, TrueType font, int codepoint)
    {
        font.TryGlyph(codepoint, out var id);
        var scale = Scale(font);
        var advance = font.Advance(id) * scale;
        var lines = DistanceField.Flatten(font.Outlines(id), scale);
        if (lines.Count == 0)
        {
            return new Glyph(face, codepoint, advance, 0, 0, 0, 0, null);
        }
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var line in lines)
        {
            foreach (var (x, y) in line)
            {
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        }
        var left = (int)Math.Floor(minX) - SPREAD;
        var top = (int)Math.Ceiling(maxY) + SPREAD;
        var width = (int)Math.Ceiling(maxX) + SPREAD - left;
        var height = top - ((int)Math.Floor(minY) - SPREAD);
        return new Glyph(face, codepoint, advance, left, top, width, height, DistanceField.Render(lines, left, top, width, height, SPREAD));
    }

    /// <summary>Shelves of cells, tallest first, a pixel apart so that filtering never reaches a neighbour.</summary>
    private static void Pack(Glyph[] glyphs)
    {
        const int GAP = 1;
        int x = GAP, y = GAP, shelf = 0;
        foreach (var g in glyphs.Where(g => g.Field != null).OrderByDescending(g => g.Height).ThenBy(g => g.Face).ThenBy(g => g.Codepoint))
        {
            if (x + g.Width + GAP > ATLAS_SIDE)
            {
                (x, y, shelf) = (GAP, y + shelf + GAP, 0);
            }
            if (y + g.Height + GAP > ATLAS_SIDE)
            {
                throw new InvalidDataException($"the glyphs do not fit a {ATLAS_SIDE}² atlas at size {SIZE}");
            }
            (g.X, g.Y) = (x, y);
            x += g.Width + GAP;
            shelf = Math.Max(shelf, g.Height);
        }
    }

    /// <summary>The metrics file, one glyph or kerning pair per line.</summary>
    private static byte[] Metrics(FontFace[] faces, TrueType[] fonts, Glyph[] glyphs, IReadOnlyList<int> codepoints)
    {
        var text = new StringBuilder();
        text.Append($"{{\n  \"width\": {ATLAS_SIDE},\n  \"height\": {ATLAS_SIDE},\n  \"spread\": {SPREAD},\n  \"faces\": {{\n");
        for (var i = 0; i < faces.Length; i++)
        {
            var font = fonts[i];
            var scale = Scale(font);
            text.Append($"    \"{faces[i]}\": {{\n      \"font\": \"{font.Name}\",\n      \"size\": {SIZE},\n      \"ascender\": {Number(font.Ascender * scale)},\n      \"glyphs\": [\n");
            var own = glyphs.Where(g => g.Face == faces[i]).OrderBy(g => g.Codepoint).ToList();
            text.AppendJoin(",\n", own.Select(g => $"        [{g.Codepoint}, {Number(g.Advance)}, {g.Left}, {g.Top}, {g.X}, {g.Y}, {g.Width}, {g.Height}]"));
            text.Append("\n      ],\n      \"kerning\": [");
            var pairs = Kerning(font, scale, codepoints);
            if (pairs.Count > 0)
            {
                text.Append('\n').AppendJoin(",\n", pairs.Select(p => $"        [{p.Left}, {p.Right}, {Number(p.Adjust)}]")).Append("\n      ");
            }
            text.Append(i + 1 < faces.Length ? "]\n    },\n" : "]\n    }\n");
        }
        text.Append("  }\n}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The face's kerning between characters the game shows, in atlas pixels; pairs that move less than a tenth of a pixel are left out.</summary>
    private static List<(int Left, int Right, double Adjust)> Kerning(TrueType font, double scale, IReadOnlyList<int> codepoints)
    {
        var byGlyph = new Dictionary<int, List<int>>();
        foreach (var c in codepoints)
        {
            font.TryGlyph(c, out var id);
            if (!byGlyph.TryGetValue(id, out var list))
            {
                byGlyph[id] = list = [];
            }
            list.Add(c);
        }
        var pairs = new List<(int, int, double)>();
        foreach (var ((left, right), value) in font.KerningPairs())
        {
            var adjust = value * scale;
            if (Math.Abs(adjust) < 0.1 || !byGlyph.TryGetValue(left, out var lefts) || !byGlyph.TryGetValue(right, out var rights))
            {
                continue;
            }
            foreach (var l in lefts)
            {
                foreach (var r in rights)
                {
                    pairs.Add((l, r, adjust));
                }
            }
        }
        pairs.Sort();
        return pairs;
    }

    private static string Number(double value) => Math.Round(value, 3, MidpointRounding.AwayFromZero).ToString("0.###", CultureInfo.InvariantCulture);
}
