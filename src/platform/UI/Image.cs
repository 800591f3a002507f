using System.Numerics;

namespace Brindle.Platform;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Shows the left <see cref="Image.FillAmount"/> share of the sprite.</summary>
    Filled,
    /// <summary>
    /// The sprite at its own size in the middle of the rectangle, repeated outwards to its edges with
    /// every other copy mirrored, so the picture runs on without a seam however wide or tall the
    /// rectangle is (a background in a window of any shape).
    /// </summary>
    Mirrored,
}

/// <summary>Draws a sprite (or, without one, its colour) over the node's rectangle.</summary>
public sealed class Image : Graphic
{
    static readonly Rect FULL_UV = new(0, 0, 1, 1);

    Sprite? sprite;
    ImageType type;
    float fillAmount = 1f, borderScale = 1f;
    bool preserveAspect;
    Rect? hole;

    public Sprite? Sprite { get => sprite; set => Set(ref sprite, value); }
    public ImageType Type { get => type; set => Set(ref type, value); }
    public float FillAmount { get => fillAmount; set => Set(ref fillAmount, value); }

    /// <summary>Scales nine-slice borders, so one sprite serves large and small panels.</summary>
    public float BorderScale { get => borderScale; set => Set(ref borderScale, value); }

    /// <summary>Fits the sprite inside the rectangle without distorting it.</summary>
    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }

    /// <summary>
    /// A cut-out in local units, or null: the image draws only around it (as a simple image) and
    /// lets the pointer through it to whatever lies underneath.
    /// </summary>
    public Rect? Hole { get => hole; set => Set(ref hole, value); }

    /// <summary>Sets the sprite by resource name.</summary>
    public string? SpriteName
    {
        get => Sprite?.Name;
        set => Sprite = value == null ? null : Engine.Content.LoadSprite(value);
    }

    /// <summary>Sizes the node to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Node.Size = Sprite.Size;
    }

    internal override void Draw(IRenderer renderer, in Affine world, float alpha)
    {
        Color color = Fade(Color, alpha);
        if (color.A <= 0f) return;
        Rect rect = Node.LocalRect;
        var sprite = Sprite;
        if (Hole is Rect hole)
        {
            DrawAround(renderer, world, rect, hole, sprite, color);
            return;
        }
        if (sprite != null && Type == ImageType.Sliced && sprite.IsSliced)
        {
            DrawSliced(renderer, world, rect, sprite, color);
            return;
        }
        if (sprite != null && Type == ImageType.Mirrored)
        {
            DrawMirrored(renderer, world, rect, sprite, color);
            return;
        }
        if (sprite != null && Type == ImageType.Filled)
        {
            float fill = Math.Clamp(FillAmount, 0f, 1f);
            if (fill <= 0f) return;
            renderer.DrawQuad(sprite, world, new Rect(rect.X, rect.Y, rect.Width * fill, rect.Height), new Rect(0, 0, fill, 1), color);
            return;
        }
        if (sprite != null && PreserveAspect) rect = FitAspect(rect, sprite.Size);
        renderer.DrawQuad(sprite, world, rect, FULL_UV, color);
    }

    internal override bool AcceptsHit(Vector2 local) => Hole is not Rect hole || !hole.Contains(local);

    /// <summary>Up to four bands around the hole: below, above, then left and right of it.</summary>
    static void DrawAround(IRenderer renderer, in Affine world, Rect rect, Rect hole, Sprite? sprite, Color color)
    {
        Rect h = Rect.Intersect(rect, hole);
        if (h.Width <= 0f || h.Height <= 0f)
        {
            renderer.DrawQuad(sprite, world, rect, FULL_UV, color);
            return;
        }
        Band(renderer, world, rect, new Rect(rect.X, rect.Y, rect.Width, h.Y - rect.Y), sprite, color);
        Band(renderer, world, rect, new Rect(rect.X, h.YMax, rect.Width, rect.YMax - h.YMax), sprite, color);
        Band(renderer, world, rect, new Rect(rect.X, h.Y, h.X - rect.X, h.Height), sprite, color);
        Band(renderer, world, rect, new Rect(h.XMax, h.Y, rect.XMax - h.XMax, h.Height), sprite, color);
    }

    static void Band(IRenderer renderer, in Affine world, Rect rect, Rect part, Sprite? sprite, Color color)
    {
        if (part.Width <= 0.001f || part.Height <= 0.001f) return;
        // The band shows the matching part of the sprite, so a cut-out never stretches the picture.
        var uv = new Rect((part.X - rect.X) / rect.Width, (rect.YMax - part.YMax) / rect.Height,
            part.Width / rect.Width, part.Height / rect.Height);
        renderer.DrawQuad(sprite, world, part, uv, color);
    }

    /// <summary>Copy (0, 0) is centred on the rectangle; a copy an odd number of steps away is mirrored on that axis.</summary>
    static void DrawMirrored(IRenderer renderer, in Affine world, Rect rect, Sprite sprite, Color color)
    {
        Vector2 size = sprite.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        Vector2 origin = rect.Center - size / 2;
        int firstColumn = (int)MathF.Floor((rect.X - origin.X) / size.X), lastColumn = (int)MathF.Ceiling((rect.XMax - origin.X) / size.X) - 1;
        int firstRow = (int)MathF.Floor((rect.Y - origin.Y) / size.Y), lastRow = (int)MathF.Ceiling((rect.YMax - origin.Y) / size.Y) - 1;
        for (int row = firstRow; row <= lastRow; row++)
            for (int column = firstColumn; column <= lastColumn; column++)
            {
                var copy = new Rect(origin.X + column * size.X, origin.Y + row * size.Y, size.X, size.Y);
                Rect part = Rect.Intersect(copy, rect);
                if (part.Width <= 0.001f || part.Height <= 0.001f) continue;
                // The part's share of its copy, u rightwards and v downwards from the copy's top-left.
                float u0 = (part.X - copy.X) / size.X, u1 = (part.XMax - copy.X) / size.X;
                float v0 = (copy.YMax - part.YMax) / size.Y, v1 = (copy.YMax - part.Y) / size.Y;
                var uv = (column & 1) == 0 ? new Rect(u0, 0, u1 - u0, 0) : new Rect(1 - u0, 0, u0 - u1, 0);
                if ((row & 1) == 0) (uv.Y, uv.Height) = (v0, v1 - v0);
                else (uv.Y, uv.Height) = (1 - v0, v0 - v1);
                renderer.DrawQuad(sprite, world, part, uv, color);
            }
    }

    static Rect FitAspect(Rect rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return rect;
        float scale = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
        float w = size.X * scale, h = size.Y * scale;
        return new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    void DrawSliced(IRenderer renderer, in Affine world, Rect rect, Sprite sprite, Color color)
    {
        // Border in local units; shrunk together when the rectangle is smaller than both borders.
        Vector4 b = sprite.Border * BorderScale;
        float sx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        float left = b.X * sx, right = b.Z * sx, bottom = b.Y * sy, top = b.W * sy;

        // Columns and rows in local units (x rightwards, y upwards) and in image fractions
        // (u rightwards, v downwards from the top).
        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMax, rect.YMax - top, rect.Y + bottom, rect.Y];
        float w = sprite.Width, h = sprite.Height;
        Span<float> us = [0, sprite.Border.X / w, 1 - sprite.Border.Z / w, 1];
        Span<float> vs = [0, sprite.Border.W / h, 1 - sprite.Border.Y / h, 1];
        for (int row = 0; row < 3; row++)
        {
            float y0 = ys[row + 1], y1 = ys[row];
            if (y1 - y0 <= 0.001f) continue;
            for (int col = 0; col < 3; col++)
            {
                float x0 = xs[col], x1 = xs[col + 1];
                if (x1 - x0 <= 0.001f) continue;
                renderer.DrawQuad(sprite, world,
                    new Rect(x0, y0, x1 - x0, y1 - y0),
                    new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]),
                    color);
            }
        }
    }
}
