using System.Numerics;
using Brindle.Platform;
using Raylib_cs;
using Color = Brindle.Platform.Color;

namespace Brindle.Desktop;

/// <summary>One glyph placed in a label's own units (y up), with its part of the font texture (v down).</summary>
public struct GlyphQuad
{
    public float Left, Bottom, Right, Top;
    public float U0, V0, U1, V1;
}

/// <summary>
/// The window's type: the distance-field atlas tools/contentgen baked from the game's two faces, on
/// the graphics card as one channel, and the shader that turns distances into crisp edges and
/// outlines at any size. It measures with the same baked metrics headless engines read, so what a
/// layout measured is what gets drawn. Reading and decoding need no window: <see cref="StartLoading"/>
/// runs them on a worker thread while the window opens.
/// </summary>
public sealed unsafe class GlyphFont : IFontMetrics, IDisposable
{
    /// <summary>Where a glyph's edge lies in the field; below it is an outline's reach.</summary>
    const float FILL_EDGE = 0.5f;

    // The thinnest field value an outline may reach down to: below it the field is flat.
    const float OUTLINE_FLOOR = 0.02f;

    // Position, texture part, the field value of the edge (in the normal's x) and the colour.
    const string VERTEX_SHADER = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragEdge;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragEdge = vertexNormal.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Coverage is the field's distance from the edge in screen pixels, so the edge stays one pixel soft at every size.
    const string FRAGMENT_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragEdge;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (fragEdge < 0.0)
            {
                // A picture's quad: its texel tinted, as Raylib's own shader draws it.
                finalColor = texel * fragColor;
                return;
            }
            float field = texel.r;
            float perPixel = max(length(vec2(dFdx(field), dFdy(field))), 1e-4);
            float coverage = clamp((field - fragEdge) / perPixel + 0.5, 0.0, 1.0);
            finalColor = fragColor * coverage;
        }
        """;

    /// <summary>The baked atlas read and decoded: its metrics and its pixels, ready for the graphics card.</summary>
    sealed class Baked(GlyphMetrics metrics, Raylib_cs.Image pixels)
    {
        public readonly GlyphMetrics Metrics = metrics;
        public Raylib_cs.Image Pixels = pixels;
    }

    /// <summary>The content folder's atlas being read on a worker thread.</summary>
    public sealed class Loading
    {
        readonly string contentDirectory;
        string? problem;
        Task<Baked?>? work;

        public Loading(string contentDirectory)
        {
            this.contentDirectory = contentDirectory;
            work = Task.Run(Read);
        }

        Baked? Read()
        {
            try
            {
                var metrics = GlyphMetrics.Read(contentDirectory);
                string path = Path.Combine(contentDirectory, GlyphMetrics.ATLAS_FILE);
                if (!File.Exists(path)) throw new FileNotFoundException($"no glyph atlas at {path}");
                var image = Raylib.LoadImage(path);
                if (image.Data == null) throw new InvalidDataException($"{path} is not a readable picture");
                if (image.Width != metrics.AtlasWidth || image.Height != metrics.AtlasHeight || image.Format != PixelFormat.UncompressedGrayscale)
                {
                    Raylib.UnloadImage(image);
                    throw new InvalidDataException($"{path} is not the {metrics.AtlasWidth} × {metrics.AtlasHeight} grey atlas its metrics describe");
                }
                return new Baked(metrics, image);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                problem = e.Message;
                return null;
            }
        }

        /// <summary>
        /// Waits for the reading and puts the atlas on the graphics card; when the atlas cannot be
        /// had, Raylib's built-in font and a warning in <paramref name="warning"/>. Needs the
        /// window's graphics context.
        /// </summary>
        public GlyphFont Finish(out string? warning)
        {
            var baked = (work ?? throw new InvalidOperationException("The font is loaded once")).GetAwaiter().GetResult();
            work = null;
            if (baked == null)
            {
                warning = $"The game's type could not be read ({problem}): texts use Raylib's built-in font";
                return BuiltIn();
            }
            warning = null;
            var font = new GlyphFont(baked.Metrics, Upload(baked.Pixels)) { Source = Path.Combine(contentDirectory, GlyphMetrics.ATLAS_FILE) };
            // The decoded pixels are not kept once they are on the card.
            Raylib.UnloadImage(baked.Pixels);
            return font;
        }
    }

    readonly GlyphMetrics metrics;
    readonly uint texture;
    readonly Shader shader;

    GlyphFont(GlyphMetrics metrics, uint texture)
    {
        this.metrics = metrics;
        this.texture = texture;
        shader = Raylib.LoadShaderFromMemory(VERTEX_SHADER, FRAGMENT_SHADER);
    }

    /// <summary>Where the type came from, for the log.</summary>
    public string Source { get; private init; } = "";

    public uint TextureId => texture;

    /// <summary>Starts reading the content folder's glyph atlas; needs no window.</summary>
    public static Loading StartLoading(string contentDirectory) => new(contentDirectory);

    /// <summary>A one-channel image on the card, filtered linearly: a distance field needs no smaller levels.</summary>
    static uint Upload(Raylib_cs.Image image) => Upload(image.Data, image.Width, image.Height);

    static uint Upload(void* gray, int width, int height)
    {
        uint id = Rlgl.LoadTexture(gray, width, height, PixelFormat.UncompressedGrayscale, 1);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return id;
    }

    /// <summary>
    /// Raylib's built-in font for both faces, its coverage read back from the card and drawn through
    /// the same shader (coverage half way is its edge); needs the window's graphics context.
    /// </summary>
    static GlyphFont BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        int width = image.Width, height = image.Height;
        var coverage = new byte[width * height];
        var grayAlpha = new ReadOnlySpan<byte>(image.Data, coverage.Length * 2);
        for (int i = 0; i < coverage.Length; i++) coverage[i] = grayAlpha[2 * i + 1];
        Raylib.UnloadImage(image);
        int pad = font.GlyphPadding;
        var glyphs = new List<(int, float, GlyphBox)>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            var box = new GlyphBox(info.OffsetX - pad, font.BaseSize - info.OffsetY + pad,
                (int)rec.X - pad, (int)rec.Y - pad, (int)rec.Width + 2 * pad, (int)rec.Height + 2 * pad);
            glyphs.Add((info.Value, advance, box));
        }
        var face = new FaceMetrics(font.BaseSize, font.BaseSize, glyphs, []);
        uint id;
        fixed (byte* data = coverage) id = Upload(data, width, height);
        return new GlyphFont(new GlyphMetrics(width, height, 1, face, face), id) { Source = "built-in" };
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontFace face) => metrics.MeasureWidth(text, fontSize, face);

    public float LineHeight(float fontSize) => metrics.LineHeight(fontSize);

    /// <summary>
    /// Places the glyphs of one line whose box has its top-left corner at <paramref name="topLeft"/>
    /// (local units, y up) and appends them to <paramref name="into"/>. The face's ascender-to-descender
    /// box is one font size tall, centred in the line.
    /// </summary>
    public void PlaceLine(ReadOnlySpan<char> line, FontFace face, float fontSize, Vector2 topLeft, List<GlyphQuad> into)
    {
        var glyphs = metrics[face];
        float scale = fontSize / glyphs.Size;
        float baseline = topLeft.Y - (LineHeight(fontSize) - fontSize) / 2 - glyphs.Ascender * scale;
        float pen = topLeft.X;
        float tw = metrics.AtlasWidth, th = metrics.AtlasHeight;
        int previous = -1;
        for (int i = 0; i < line.Length; i++)
        {
            int shown = glyphs.Shown(line[i]);
            if (previous >= 0) pen += glyphs.Kerning(previous, shown) * scale;
            previous = shown;
            var box = glyphs.Box(shown);
            if (box.Width > 0 && line[i] != ' ' && line[i] != '\t')
            {
                float left = pen + box.Left * scale, top = baseline + box.Top * scale;
                into.Add(new GlyphQuad
                {
                    Left = left,
                    Right = left + box.Width * scale,
                    Top = top,
                    Bottom = top - box.Height * scale,
                    U0 = box.X / tw,
                    V0 = box.Y / th,
                    U1 = (box.X + box.Width) / tw,
                    V1 = (box.Y + box.Height) / th,
                });
            }
            pen += glyphs.Advance(shown) * scale;
        }
    }

    /// <summary>Where an outline <paramref name="width"/> units wide around text of that size and face ends in the field.</summary>
    public float OutlineEdge(float width, float fontSize, FontFace face)
    {
        float atlasPixels = width * metrics[face].Size / fontSize;
        return MathF.Max(OUTLINE_FLOOR, FILL_EDGE - atlasPixels / (2 * metrics.Spread));
    }

    /// <summary>
    /// Switches the batch to the type's shader; Raylib draws what is batched before the switch. It
    /// draws pictures too, their quads marked by <see cref="MarkPictures"/>: a frame of pictures and
    /// texts in any order is drawn without another switch, each of which would end a batch.
    /// </summary>
    public void BeginText() => Raylib.BeginShaderMode(shader);

    public void EndText() => Raylib.EndShaderMode();

    /// <summary>The quads that follow are pictures, not glyphs: a negative edge in the normal's x says so.</summary>
    public static void MarkPictures() => QuadCalls.Normal3f(-1, 0, 0);

    /// <summary>
    /// Queues glyph quads through <paramref name="m"/> (local units to window pixels) filled up to
    /// <paramref name="edge"/> in the field (<see cref="OutlineEdge"/> for an outline, null for the
    /// glyphs themselves). Between <see cref="BeginText"/> and <see cref="EndText"/>.
    /// </summary>
    public void Emit(List<GlyphQuad> glyphs, in Affine m, Color color, float? edge = null)
    {
        // Rlgl makes every normal a unit vector: the edge rides in x of one that already is.
        float e = edge ?? FILL_EDGE;
        QuadCalls.Normal3f(e, MathF.Sqrt(1 - e * e), 0);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            RaylibRenderer.Emit(texture, m, g.Left, g.Bottom, g.Right, g.Top, g.U0, g.V0, g.U1, g.V1, color);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(shader);
        Rlgl.UnloadTexture(texture);
    }
}
