using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>The shared palette of the art direction.</summary>
internal static class Palette
{
    public static readonly Rgba Ivory = Rgba.Hex("#FFF8EC");
    public static readonly Rgba TileEdge = Rgba.Hex("#E8C9A0");
    public static readonly Rgba Cover = Rgba.Hex("#3A1E10");
    public static readonly Rgba Orange = Rgba.Hex("#F28C28");
    public static readonly Rgba Green = Rgba.Hex("#4CAF50");
    public static readonly Rgba Red = Rgba.Hex("#D9534F");
    public static readonly Rgba Gold = Rgba.Hex("#FFC83D");
    public static readonly Rgba Cream = Rgba.Hex("#FFF3E0");
    public static readonly Rgba Peach = Rgba.Hex("#FFD9B0");

    /// <summary>The text brown; also the warm base of every shadow and outline.</summary>
    public static readonly Rgba Brown = new(0.313, 0.086, 0.051);

    public static Rgba ShadowOf(double alpha) => Brown.WithAlpha(alpha);

    /// <summary>An outline a shade darker than its fill, kept warm.</summary>
    public static Rgba OutlineOf(Rgba fill) => fill.Shade(0.5).Mix(Cover, 0.25);
}

/// <summary>Paints the recurring families: cartoon parts, raised discs and buttons, white glyphs.</summary>
internal static class Style
{
    /// <summary>
    /// A cartoon part: dark outline, top-lit fill, a shaded lower-right rim and a glossy upper-left rim.
    /// The shape is sampled once, since each layer reads it again.
    /// </summary>
    public static void Part(Canvas c, Shape shape, Rgba colour, double outline = 7, bool gloss = true, Rgba? rim = null)
    {
        var s = shape.Bake(c.Width, c.Height);
        var b = s.Bounds;
        c.Fill(s.Grow(outline), rim ?? Palette.OutlineOf(colour));
        c.Fill(s, Brush.Vertical(b.Y0, colour.Tint(0.22), b.Y1, colour.Shade(0.93)));
        c.Fill(s.Minus(s.Move(-7, -9)), colour.Shade(0.78), 0.55, 1.5, clip: s);
        if (gloss)
        {
            c.Fill(s.Grow(-5).Minus(s.Move(6, 8).Grow(-1)), Rgba.White, 0.5, 1.2, clip: s);
        }
    }

    /// <summary>
    /// A raised button face: soft shadow, a darker edge below it (its thickness), a top-lit face and a
    /// gloss cap. Pressed sinks the face onto its edge and darkens it.
    /// </summary>
    public static void Raised(Canvas c, Shape face, Rgba colour, bool pressed, double depth = 8, bool gloss = true)
    {
        var b = face.Bounds;
        var sink = pressed ? depth * 0.6 : 0;
        var tone = pressed ? colour.Shade(0.84) : colour;
        c.Shadow(face, depth + (pressed ? 1 : 4), pressed ? 3 : 5, Palette.ShadowOf(pressed ? 0.22 : 0.3));
        c.Fill(face.Move(0, depth), tone.Shade(0.7).Mix(Palette.Brown, 0.15));
        var top = face.Move(0, sink);
        c.Fill(top, Brush.Vertical(b.Y0 + sink, tone.Tint(0.28), b.Y1 + sink, tone.Shade(0.92)));
        // A thin light rim reads as a bevel at half scale.
        c.Fill(top.Ring(3).Intersect(top), Rgba.White, pressed ? 0.12 : 0.22);
        if (gloss)
        {
            var (w, h, y) = (b.X1 - b.X0, b.Y1 - b.Y0, b.Y0 + sink);
            var cap = Shape.RoundRect(b.X0 + w * 0.14, y + h * 0.07, w * 0.72, h * 0.36, h * 0.18);
            var shine = Brush.Vertical(y, Rgba.White.WithAlpha(0.55), y + h * 0.45, Rgba.White.WithAlpha(0.05));
            c.Fill(cap, shine, pressed ? 0.6 : 1, 1, clip: top.Grow(-4));
        }
    }

    /// <summary>A white glyph on a soft brown shadow.</summary>
    public static void Glyph(Canvas c, Shape glyph, double shadow = 0.4, double drop = 3)
    {
        var s = glyph.Bake(c.Width, c.Height);
        c.Shadow(s, drop, 2.5, Palette.ShadowOf(shadow));
        c.Fill(s, Rgba.White);
    }

    /// <summary>An inset well: a darker fill with an inner shadow along its top edge and light along its bottom.</summary>
    public static void Well(Canvas c, Shape well, Rgba colour)
    {
        var s = well.Bake(c.Width, c.Height);
        var b = s.Bounds;
        c.Fill(s, Brush.Vertical(b.Y0, colour.Shade(0.9), b.Y1, colour.Tint(0.08)));
        c.Fill(s.Minus(s.Move(0, 9)), Palette.ShadowOf(0.28), 1, 3, clip: s);
        c.Fill(s.Minus(s.Move(0, -4)).Intersect(s), Rgba.White, 0.35, 1);
        c.Fill(s.Ring(2.5), colour.Shade(0.75), 0.7);
    }
}
