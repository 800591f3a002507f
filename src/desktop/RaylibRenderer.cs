using System.Numerics;
using System.Runtime.CompilerServices;
using Brindle.Platform;
using Raylib_cs;
using Color = Brindle.Platform.Color;

namespace Brindle.Desktop;

/// <summary>
/// Draws the node tree into the window with Rlgl quads: each quad's four corners go through the
/// node's world transform and the canvas-to-window fit, so rotation and scale are exact. Colours
/// are premultiplied like the textures. Clipping is a scissor stack; texts are glyph quads cached
/// per label until its layout changes. The whole frame draws through the type's shader, which
/// draws pictures as well, so sprites and texts in any order never end a batch by a switch.
/// </summary>
public sealed class RaylibRenderer(SpriteAtlas atlas, GlyphFont font) : IRenderer
{
    sealed class TextCache
    {
        public int Version = -1;
        public Rect Rect;
        public TextAlign Alignment;
        public readonly List<GlyphQuad> Glyphs = new();
    }

    static readonly ConditionalWeakTable<Label, TextCache>.CreateValueCallback NEW_CACHE = static _ => new TextCache();

    readonly ConditionalWeakTable<Label, TextCache> texts = new();
    Rect[] clips = new Rect[16];
    int clipDepth;
    CanvasView view;
    Affine toPixels;
    bool drawingText;

    /// <summary>
    /// Starts a frame: the whole window cleared to <paramref name="baseColor"/>, which shows only
    /// where nothing is drawn (the screens' backgrounds fill the window), and nothing clipped yet:
    /// the engine clips to the canvas what must stay on it.
    /// </summary>
    public void Begin(in CanvasView view, Color baseColor)
    {
        this.view = view;
        toPixels = view.ToPixels;
        Raylib.ClearBackground(new Raylib_cs.Color(ToByte(baseColor.R), ToByte(baseColor.G), ToByte(baseColor.B), (byte)255));
        // Mirrored nodes turn their quads around; nothing here is one-sided.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        font.BeginText();
        GlyphFont.MarkPictures();
        drawingText = false;
        clipDepth = 0;
    }

    public void End()
    {
        font.EndText();
        if (clipDepth > 0) Raylib.EndScissorMode();
        clipDepth = 0;
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawQuad(Sprite? sprite, in Affine world, Rect local, Rect uv, Color color)
    {
        if (drawingText)
        {
            GlyphFont.MarkPictures();
            drawingText = false;
        }
        var r = atlas.Resolve(sprite);
        Affine m = toPixels.Then(world);
        float du = r.U1 - r.U0, dv = r.V1 - r.V0;
        Emit(r.TextureId, m, local.X, local.Y, local.XMax, local.YMax,
            r.U0 + uv.X * du, r.V0 + uv.Y * dv, r.U0 + (uv.X + uv.Width) * du, r.V0 + (uv.Y + uv.Height) * dv, color);
    }

    public void DrawText(Label label, in Affine world, Color color)
    {
        var cache = texts.GetValue(label, NEW_CACHE);
        var layout = label.Layout;
        Rect rect = label.Node.LocalRect;
        if (cache.Version != layout.Version || !Same(cache.Rect, rect) || cache.Alignment != label.Alignment)
        {
            cache.Version = layout.Version;
            cache.Rect = rect;
            cache.Alignment = label.Alignment;
            cache.Glyphs.Clear();
            for (int i = 0; i < layout.LineCount; i++)
                font.PlaceLine(layout.Line(i), layout.Face, layout.FontSize, label.LineOrigin(i), cache.Glyphs);
        }
        Affine m = toPixels.Then(world);
        // The glyphs carry their edge in the normal, which the next picture sets back.
        drawingText = true;
        if (label.OutlineWidth > 0)
        {
            // The outline is the glyphs grown by its width, under the glyphs themselves.
            Color outline = label.OutlineColor;
            outline.A *= color.A;
            font.Emit(cache.Glyphs, m, outline, font.OutlineEdge(label.OutlineWidth, layout.FontSize, layout.Face));
        }
        font.Emit(cache.Glyphs, m, color);
    }

    /// <summary>One quad: local corners through <paramref name="m"/>, texture part from its top-left (u0, v0).</summary>
    internal static void Emit(uint texture, in Affine m, float left, float bottom, float right, float top,
        float u0, float v0, float u1, float v1, Color color)
    {
        float a = Math.Clamp(color.A, 0f, 1f);
        // The two calls that may draw what is batched so far keep the runtime's switch.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        QuadCalls.Begin((int)DrawMode.Quads);
        QuadCalls.Color4ub(ToByte(color.R * a), ToByte(color.G * a), ToByte(color.B * a), ToByte(a));
        // Raylib's own corner order: top-left, bottom-left, bottom-right, top-right.
        QuadCalls.TexCoord2f(u0, v0);
        QuadCalls.Vertex2f(m.A * left + m.C * top + m.Tx, m.B * left + m.D * top + m.Ty);
        QuadCalls.TexCoord2f(u0, v1);
        QuadCalls.Vertex2f(m.A * left + m.C * bottom + m.Tx, m.B * left + m.D * bottom + m.Ty);
        QuadCalls.TexCoord2f(u1, v1);
        QuadCalls.Vertex2f(m.A * right + m.C * bottom + m.Tx, m.B * right + m.D * bottom + m.Ty);
        QuadCalls.TexCoord2f(u1, v0);
        QuadCalls.Vertex2f(m.A * right + m.C * top + m.Tx, m.B * right + m.D * top + m.Ty);
        QuadCalls.End();
    }

    static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    static bool Same(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    public void PushClip(Rect canvasRect)
    {
        Rect r = clipDepth > 0 ? Rect.Intersect(clips[clipDepth - 1], canvasRect) : canvasRect;
        if (clipDepth == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipDepth++] = r;
        Scissor(r);
    }

    public void PopClip()
    {
        if (clipDepth == 0) return;
        clipDepth--;
        if (clipDepth > 0) Scissor(clips[clipDepth - 1]);
        else Raylib.EndScissorMode();
    }

    /// <summary>A canvas rectangle as the window's scissor, rounded outwards to whole pixels.</summary>
    void Scissor(Rect r)
    {
        float s = view.Scale;
        float x0 = view.Left + (r.X - Engine.CANVAS.X) * s, x1 = x0 + r.Width * s;
        float y0 = view.Top + (Engine.CANVAS.YMax - r.YMax) * s, y1 = y0 + r.Height * s;
        int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
        Raylib.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(x1) - left), Math.Max(0, (int)MathF.Ceiling(y1) - top));
    }
}
