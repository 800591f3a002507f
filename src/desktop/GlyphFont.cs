using System.Numerics;
using Brindle.Platform;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>One glyph placed in a label's own units (y up), with its part of the font texture (v down).</summary>
public struct GlyphQuad
{
    public float Left, Bottom, Right, Top;
    public float U0, V0, U1, V1;
}

/// <summary>
/// The window's font: a system bold sans rasterised once at a large size (the characters of
/// <see cref="Codepoints"/>), filtered with mipmaps, so one texture serves every text size.
/// Measuring and placing glyphs both live here, so what the layout measured is what gets drawn.
/// </summary>
public sealed unsafe class GlyphFont : IFontMetrics, IDisposable
{
    public const int BASE_SIZE = 96;

    /// <summary>Line height per unit of font size, as the headless estimate uses.</summary>
    public const float LINE_SPACING = 1.2f;

    /// <summary>
    /// Every character the game can show: its own texts (typographic quotes, dashes and the
    /// ellipsis included), the English names of languages (Bokmål, Māori, Metaʼ) and dates.
    /// </summary>
    public static readonly IReadOnlyList<int> Codepoints = Ranges(
        (0x20, 0x7E),     // ASCII
        (0xA0, 0x17F),    // Latin-1 and Latin Extended-A
        (0x2BB, 0x2BC),   // the modifier apostrophes of some language names
        (0x2C6, 0x2C6), (0x2DC, 0x2DC),
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x2030), (0x2039, 0x203A), (0x20AC, 0x20AC), (0x2122, 0x2122),
        (0x2190, 0x2193), (0x2212, 0x2212), (0x2264, 0x2265)); // arrows, minus, ≤ ≥

    static readonly int LAST_CODEPOINT = Codepoints[^1];

    static readonly string[] PREFERRED_FILES =
    [
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf",
    ];

    readonly Font font;
    readonly bool loadedFromFile;
    readonly Texture2D texture;
    readonly int[] glyphIndex = new int[LAST_CODEPOINT + 1];
    readonly int fallbackGlyph;

    GlyphFont(Font font, bool loadedFromFile)
    {
        this.font = font;
        this.loadedFromFile = loadedFromFile;
        Array.Fill(glyphIndex, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp <= LAST_CODEPOINT) glyphIndex[cp] = i;
        }
        fallbackGlyph = glyphIndex['?'] >= 0 ? glyphIndex['?'] : 0;
        texture = PremultipliedCopy(font.Texture);
    }

    /// <summary>Where the font came from, for the log.</summary>
    public string Source { get; private init; } = "";

    public uint TextureId => texture.Id;

    /// <summary>
    /// Loads the first bold sans found on this system; without one, Raylib's built-in font and a
    /// warning in <paramref name="warning"/>. Needs the window's graphics context.
    /// </summary>
    public static GlyphFont Load(out string? warning)
    {
        var codepoints = Codepoints.ToArray();
        var builtIn = Raylib.GetFontDefault();
        foreach (string path in Candidates())
        {
            var font = Raylib.LoadFontEx(path, BASE_SIZE, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.Texture.Id != builtIn.Texture.Id)
            {
                warning = null;
                return new GlyphFont(font, loadedFromFile: true) { Source = path };
            }
        }
        warning = "No system bold sans font found (looked for DejaVu Sans Bold, Liberation Sans Bold, Arial Bold, Segoe UI Bold, Helvetica): texts use Raylib's built-in font";
        return new GlyphFont(builtIn, loadedFromFile: false) { Source = "built-in" };
    }

    static int[] Ranges(params (int First, int Last)[] ranges)
    {
        var all = new List<int>();
        foreach (var (first, last) in ranges)
            for (int c = first; c <= last; c++) all.Add(c);
        return all.ToArray();
    }

    static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return new[] { "arialbd.ttf", "segoeuib.ttf" }.Select(f => Path.Combine(fonts, f)).Where(File.Exists);
        }
        if (OperatingSystem.IsMacOS())
        {
            return new[]
            {
                "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
                "/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Helvetica.ttf",
            }.Where(File.Exists);
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts")];
        var found = new List<string>();
        foreach (string file in PREFERRED_FILES)
            foreach (string root in roots)
            {
                if (!Directory.Exists(root)) continue;
                try
                {
                    found.AddRange(Directory.EnumerateFiles(root, file, SearchOption.AllDirectories));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        return found;
    }

    /// <summary>The font's white-on-alpha texture as premultiplied RGBA with mipmaps.</summary>
    static Texture2D PremultipliedCopy(Texture2D source)
    {
        var image = Raylib.LoadImageFromTexture(source);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var rgba = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
        Raylib.UnloadImage(image);
        for (int i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 1] = rgba[i + 2] = rgba[i + 3];
        return Textures.Upload(rgba, source.Width, source.Height, blendLevels: true);
    }

    int IndexOf(char c) => c <= LAST_CODEPOINT && glyphIndex[c] >= 0 ? glyphIndex[c] : fallbackGlyph;

    /// <summary>Pen advance of a glyph, in pixels of the base size.</summary>
    float Advance(int index)
    {
        float advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++) width += Advance(IndexOf(text[i]));
        return width * fontSize / font.BaseSize;
    }

    public float LineHeight(float fontSize) => fontSize * LINE_SPACING;

    /// <summary>
    /// Places the glyphs of one line whose box has its top-left corner at <paramref name="topLeft"/>
    /// (local units, y up) and appends them to <paramref name="into"/>.
    /// </summary>
    public void PlaceLine(ReadOnlySpan<char> line, float fontSize, Vector2 topLeft, List<GlyphQuad> into)
    {
        float scale = fontSize / font.BaseSize;
        float pad = font.GlyphPadding;
        // The glyphs' box is one font size tall, centred in the line.
        float top = topLeft.Y - (LineHeight(fontSize) - fontSize) / 2;
        float pen = topLeft.X;
        float tw = texture.Width, th = texture.Height;
        for (int i = 0; i < line.Length; i++)
        {
            int g = IndexOf(line[i]);
            var info = font.Glyphs[g];
            var rec = font.Recs[g];
            if (line[i] != ' ' && line[i] != '\t' && rec.Width > 0)
            {
                float left = pen + (info.OffsetX - pad) * scale;
                float glyphTop = top - (info.OffsetY - pad) * scale;
                into.Add(new GlyphQuad
                {
                    Left = left,
                    Right = left + (rec.Width + 2 * pad) * scale,
                    Top = glyphTop,
                    Bottom = glyphTop - (rec.Height + 2 * pad) * scale,
                    U0 = (rec.X - pad) / tw,
                    V0 = (rec.Y - pad) / th,
                    U1 = (rec.X + rec.Width + pad) / tw,
                    V1 = (rec.Y + rec.Height + pad) / th,
                });
            }
            pen += Advance(g) * scale;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(texture);
        if (loadedFromFile) Raylib.UnloadFont(font);
    }
}
