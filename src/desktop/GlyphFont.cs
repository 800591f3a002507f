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
/// The rasterising needs no window: <see cref="StartLoading"/> runs it on a worker thread while
/// the window opens.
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

    // Around each glyph in the atlas, as Raylib's own font loader leaves.
    const int GLYPH_PADDING = 4;

    static readonly string[] PREFERRED_FILES =
    [
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf",
    ];

    /// <summary>A glyph's placement in pixels of the base size and its rectangle in the atlas.</summary>
    readonly struct Glyph(GlyphInfo info, Rectangle rec)
    {
        public readonly int Codepoint = info.Value, OffsetX = info.OffsetX, OffsetY = info.OffsetY, AdvanceX = info.AdvanceX;
        public readonly Rectangle Rec = rec;
    }

    /// <summary>A font file rasterised: its glyphs and its atlas, ready for the graphics card.</summary>
    sealed class Raster(string source, Glyph[] glyphs, MipChain atlas)
    {
        public readonly string Source = source;
        public readonly Glyph[] Glyphs = glyphs;
        public readonly MipChain Atlas = atlas;
    }

    /// <summary>The system font being rasterised on a worker thread.</summary>
    public sealed class Loading
    {
        Task<Raster?>? work = Task.Run(RasteriseSystemFont);

        /// <summary>
        /// Waits for the rasterising and puts the atlas on the graphics card; without a system
        /// bold sans, Raylib's built-in font and a warning in <paramref name="warning"/>. Needs the
        /// window's graphics context.
        /// </summary>
        public GlyphFont Finish(out string? warning)
        {
            var raster = (work ?? throw new InvalidOperationException("The font is loaded once")).GetAwaiter().GetResult();
            // The atlas's pixels are not kept once they are on the card.
            work = null;
            if (raster != null)
            {
                warning = null;
                return new GlyphFont(raster.Glyphs, BASE_SIZE, GLYPH_PADDING, raster.Atlas) { Source = raster.Source };
            }
            warning = "No system bold sans font found (looked for DejaVu Sans Bold, Liberation Sans Bold, Arial Bold, Segoe UI Bold, Helvetica): texts use Raylib's built-in font";
            return BuiltIn();
        }
    }

    readonly Glyph[] glyphs;
    readonly int baseSize;
    readonly float padding;
    readonly Texture2D texture;
    readonly int[] glyphIndex = new int[LAST_CODEPOINT + 1];
    readonly int fallbackGlyph;

    GlyphFont(Glyph[] glyphs, int baseSize, int padding, MipChain atlas)
    {
        this.glyphs = glyphs;
        this.baseSize = baseSize;
        this.padding = padding;
        Array.Fill(glyphIndex, -1);
        for (int i = 0; i < glyphs.Length; i++)
        {
            int cp = glyphs[i].Codepoint;
            if (cp >= 0 && cp <= LAST_CODEPOINT) glyphIndex[cp] = i;
        }
        fallbackGlyph = glyphIndex['?'] >= 0 ? glyphIndex['?'] : 0;
        texture = Textures.Upload(atlas, blendLevels: true);
    }

    /// <summary>Where the font came from, for the log.</summary>
    public string Source { get; private init; } = "";

    public uint TextureId => texture.Id;

    /// <summary>Starts rasterising the first bold sans found on this system; needs no window.</summary>
    public static Loading StartLoading() => new();

    static Raster? RasteriseSystemFont()
    {
        var codepoints = Codepoints.ToArray();
        foreach (string path in Candidates())
        {
            byte[] file;
            try
            {
                file = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            GlyphInfo* infos;
            fixed (byte* data = file)
            fixed (int* wanted = codepoints)
                infos = Raylib.LoadFontData(data, file.Length, BASE_SIZE, wanted, codepoints.Length, FontType.Default);
            if (infos == null) continue;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(infos, &recs, codepoints.Length, BASE_SIZE, GLYPH_PADDING, 0);
            var glyphs = new Glyph[codepoints.Length];
            for (int i = 0; i < glyphs.Length; i++) glyphs[i] = new Glyph(infos[i], recs[i]);
            var rgba = WhiteOnAlpha(ref atlas);
            var chain = Textures.WithMipmaps(rgba, atlas.Width, atlas.Height);
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(infos, codepoints.Length);
            Raylib.MemFree(recs);
            return new Raster(path, glyphs, chain);
        }
        return null;
    }

    /// <summary>Raylib's built-in font, with its atlas read back from the card; needs the window's graphics context.</summary>
    static GlyphFont BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var glyphs = new Glyph[font.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = new Glyph(font.Glyphs[i], font.Recs[i]);
        var image = Raylib.LoadImageFromTexture(font.Texture);
        var rgba = WhiteOnAlpha(ref image);
        Raylib.UnloadImage(image);
        return new GlyphFont(glyphs, font.BaseSize, font.GlyphPadding, Textures.WithMipmaps(rgba, font.Texture.Width, font.Texture.Height)) { Source = "built-in" };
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

    /// <summary>A white-on-alpha font atlas as premultiplied RGBA: every channel its alpha.</summary>
    static byte[] WhiteOnAlpha(ref Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        int pixels = image.Width * image.Height;
        var grayAlpha = new ReadOnlySpan<byte>(image.Data, pixels * 2);
        var rgba = new byte[pixels * 4];
        for (int i = 0; i < pixels; i++)
        {
            byte a = grayAlpha[2 * i + 1];
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = rgba[4 * i + 3] = a;
        }
        return rgba;
    }

    int IndexOf(char c) => c <= LAST_CODEPOINT && glyphIndex[c] >= 0 ? glyphIndex[c] : fallbackGlyph;

    /// <summary>Pen advance of a glyph, in pixels of the base size.</summary>
    float Advance(int index)
    {
        float advance = glyphs[index].AdvanceX;
        return advance != 0 ? advance : glyphs[index].Rec.Width;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++) width += Advance(IndexOf(text[i]));
        return width * fontSize / baseSize;
    }

    public float LineHeight(float fontSize) => fontSize * LINE_SPACING;

    /// <summary>
    /// Places the glyphs of one line whose box has its top-left corner at <paramref name="topLeft"/>
    /// (local units, y up) and appends them to <paramref name="into"/>.
    /// </summary>
    public void PlaceLine(ReadOnlySpan<char> line, float fontSize, Vector2 topLeft, List<GlyphQuad> into)
    {
        float scale = fontSize / baseSize;
        float pad = padding;
        // The glyphs' box is one font size tall, centred in the line.
        float top = topLeft.Y - (LineHeight(fontSize) - fontSize) / 2;
        float pen = topLeft.X;
        float tw = texture.Width, th = texture.Height;
        for (int i = 0; i < line.Length; i++)
        {
            int g = IndexOf(line[i]);
            var info = glyphs[g];
            var rec = info.Rec;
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

    public void Dispose() => Raylib.UnloadTexture(texture);
}
