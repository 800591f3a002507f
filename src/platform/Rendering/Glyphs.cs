using System.Collections.Concurrent;

namespace Brindle.Platform;

/// <summary>The game's two typefaces: rounded for titles, ribbons, numbers and captions; plain for sentences.</summary>
public enum FontFace
{
    Display,
    Sentence,
}

/// <summary>Where a glyph's cell lies: from the pen on the baseline (pixels of the face's size, y up) and in the atlas (pixels, y down).</summary>
public readonly record struct GlyphBox(int Left, int Top, int X, int Y, int Width, int Height);

/// <summary>
/// One face's glyphs at the size it was baked: the height from its ascender to its descender is
/// <see cref="Size"/> pixels, and a text of font size S is drawn at S / Size of those pixels.
/// </summary>
public sealed class FaceMetrics
{
    readonly float[] advances = new float[GlyphMetrics.LAST_CODEPOINT + 1];
    readonly GlyphBox[] boxes = new GlyphBox[GlyphMetrics.LAST_CODEPOINT + 1];
    readonly bool[] known = new bool[GlyphMetrics.LAST_CODEPOINT + 1];
    readonly Dictionary<int, float> kerning = new();
    readonly int fallback;

    /// <param name="glyphs">Every glyph: its character, pen advance and cell (a zero-sized cell for one with no ink).</param>
    public FaceMetrics(float size, float ascender, IEnumerable<(int Codepoint, float Advance, GlyphBox Box)> glyphs,
        IEnumerable<(int Left, int Right, float Adjust)> kerningPairs)
    {
        Size = size;
        Ascender = ascender;
        foreach (var (codepoint, advance, box) in glyphs)
        {
            if (codepoint < 0 || codepoint > GlyphMetrics.LAST_CODEPOINT) continue;
            advances[codepoint] = advance;
            boxes[codepoint] = box;
            known[codepoint] = true;
        }
        foreach (var (left, right, adjust) in kerningPairs) kerning[left << 16 | right] = adjust;
        fallback = known['?'] ? '?' : Array.IndexOf(known, true);
        if (fallback < 0) throw new ArgumentException("A face needs at least one glyph", nameof(glyphs));
    }

    /// <summary>Pixels from the ascender to the descender.</summary>
    public float Size { get; }

    /// <summary>Pixels from the baseline up to the ascender.</summary>
    public float Ascender { get; }

    /// <summary>The character drawn for <paramref name="c"/>: itself, or the stand-in for one the face lacks.</summary>
    public int Shown(char c) => c <= GlyphMetrics.LAST_CODEPOINT && known[c] ? c : fallback;

    public float Advance(int shown) => advances[shown];

    public GlyphBox Box(int shown) => boxes[shown];

    public float Kerning(int left, int right) => kerning.Count > 0 && kerning.TryGetValue(left << 16 | right, out float adjust) ? adjust : 0;

    /// <summary>Width of a line in pixels of <see cref="Size"/>.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        float width = 0;
        int previous = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int shown = Shown(text[i]);
            if (previous >= 0) width += Kerning(previous, shown);
            width += advances[shown];
            previous = shown;
        }
        return width;
    }
}

/// <summary>
/// Both faces as the content generator baked them into one distance-field atlas, read from the
/// metrics file beside it. The window draws with these numbers and headless engines measure with
/// them, so a layout measured in a test is the one the window shows.
/// </summary>
public sealed class GlyphMetrics : IFontMetrics
{
    public const string METRICS_FILE = "fonts/Brindle_Glyphs.json";
    public const string ATLAS_FILE = "fonts/Brindle_Glyphs.png";

    /// <summary>Line height per unit of font size, for both faces.</summary>
    public const float LINE_SPACING = 1.2f;

    /// <summary>
    /// Every character the game can show: its own texts (typographic quotes, dashes and the
    /// ellipsis included), the English names of languages (Bokmål, Māori, Metaʼ) and dates,
    /// and the Latin letters a name may hold.
    /// </summary>
    public static readonly IReadOnlyList<int> Codepoints = Ranges(
        (0x20, 0x7E),     // ASCII
        (0xA0, 0x17E),    // Latin-1 and Latin Extended-A
        (0x2BB, 0x2BC),   // the modifier apostrophes of some language names
        (0x2C6, 0x2C6), (0x2DC, 0x2DC),
        (0x2010, 0x2010), (0x2012, 0x2015), // hyphen and dashes
        (0x2018, 0x201A), (0x201C, 0x201E), // quotes
        (0x2020, 0x2022), (0x2026, 0x2026), // daggers, bullet, ellipsis
        (0x2030, 0x2030), (0x2039, 0x203A), (0x20AC, 0x20AC), (0x2122, 0x2122),
        (0x2212, 0x2212), (0x2264, 0x2265)); // minus, ≤ ≥

    public static readonly int LAST_CODEPOINT = Codepoints[^1];

    static readonly ConcurrentDictionary<string, (DateTime Written, long Length, GlyphMetrics Metrics)> read = new();

    readonly FaceMetrics display, sentence;

    public GlyphMetrics(int atlasWidth, int atlasHeight, float spread, FaceMetrics display, FaceMetrics sentence)
    {
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        Spread = spread;
        this.display = display;
        this.sentence = sentence;
    }

    public int AtlasWidth { get; }
    public int AtlasHeight { get; }

    /// <summary>Atlas pixels from the edge of a glyph to where its field reads 0 outside (255 inside).</summary>
    public float Spread { get; }

    public FaceMetrics this[FontFace face] => face == FontFace.Sentence ? sentence : display;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontFace face)
    {
        var metrics = this[face];
        return metrics.Measure(text) * fontSize / metrics.Size;
    }

    public float LineHeight(float fontSize) => fontSize * LINE_SPACING;

    /// <summary>
    /// The metrics of a content folder; a missing or damaged file throws <see cref="InvalidDataException"/>
    /// (or an I/O exception) saying what is wrong. A file read before and unchanged since is not read again.
    /// </summary>
    public static GlyphMetrics Read(string contentDirectory)
    {
        string path = Path.GetFullPath(Path.Combine(contentDirectory, METRICS_FILE));
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"no glyph metrics at {path}", path);
        if (read.TryGetValue(path, out var known) && known.Written == info.LastWriteTimeUtc && known.Length == info.Length)
            return known.Metrics;
        var metrics = Parse(File.ReadAllText(path), path);
        read[path] = (info.LastWriteTimeUtc, info.Length, metrics);
        return metrics;
    }

    /// <summary>The content folder's metrics, or (with a warning) an estimate when they cannot be read.</summary>
    public static IFontMetrics ReadOrEstimate(string contentDirectory, Logger log)
    {
        try
        {
            return Read(contentDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warning($"Glyph metrics unreadable ({e.Message}): texts are measured by an estimate");
            return new ApproximateFontMetrics();
        }
    }

    // The file's own shape, as tools/contentgen writes it.
    sealed class MetricsFile
    {
        public int width { get; init; }
        public int height { get; init; }
        public float spread { get; init; }
        public Dictionary<string, FaceFile>? faces { get; init; }
    }

    sealed class FaceFile
    {
        public float size { get; init; }
        public float ascender { get; init; }
        public float[][]? glyphs { get; init; }
        public float[][]? kerning { get; init; }
    }

    static GlyphMetrics Parse(string text, string path)
    {
        MetricsFile file;
        try
        {
            file = Json.FromJson<MetricsFile>(text);
        }
        catch (JsonFormatException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}");
        }
        if (file.width <= 0 || file.height <= 0 || file.spread <= 0 || file.faces == null)
            throw new InvalidDataException($"{path}: no atlas size, spread or faces");
        return new GlyphMetrics(file.width, file.height, file.spread, Face(FontFace.Display), Face(FontFace.Sentence));

        FaceMetrics Face(FontFace which)
        {
            string name = which.ToString();
            if (!file.faces.TryGetValue(name, out var face) || face.glyphs == null || face.size <= 0)
                throw new InvalidDataException($"{path}: no glyphs for the {name} face");
            var glyphs = new List<(int, float, GlyphBox)>(face.glyphs.Length);
            foreach (var g in face.glyphs)
            {
                if (g is not { Length: 8 })
                    throw new InvalidDataException($"{path}: a glyph of the {name} face is not [codepoint, advance, left, top, x, y, width, height]");
                var box = new GlyphBox((int)g[2], (int)g[3], (int)g[4], (int)g[5], (int)g[6], (int)g[7]);
                if (box.X < 0 || box.Y < 0 || box.Width < 0 || box.Height < 0 || box.X + box.Width > file.width || box.Y + box.Height > file.height)
                    throw new InvalidDataException($"{path}: glyph {(int)g[0]} of the {name} face lies outside the atlas");
                glyphs.Add(((int)g[0], g[1], box));
            }
            var pairs = new List<(int, int, float)>();
            foreach (var k in face.kerning ?? [])
            {
                if (k is not { Length: 3 }) throw new InvalidDataException($"{path}: a kerning pair of the {name} face is not [left, right, adjust]");
                pairs.Add(((int)k[0], (int)k[1], k[2]));
            }
            if (glyphs.Count == 0) throw new InvalidDataException($"{path}: no glyphs for the {name} face");
            return new FaceMetrics(face.size, face.ascender, glyphs, pairs);
        }
    }

    static int[] Ranges(params (int First, int Last)[] ranges)
    {
        var all = new List<int>();
        foreach (var (first, last) in ranges)
            for (int c = first; c <= last; c++) all.Add(c);
        return all.ToArray();
    }
}
