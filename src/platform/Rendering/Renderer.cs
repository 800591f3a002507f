namespace Brindle.Platform;

/// <summary>What the engine asks of whatever draws the tree (the desktop window, a test recorder).</summary>
public interface IRenderer
{
    /// <summary>
    /// Draws <paramref name="local"/> (a rectangle in the node's own units) through
    /// <paramref name="world"/> onto the canvas. <paramref name="uv"/> is the part of the sprite to
    /// show, in image fractions from its top-left corner; the rectangle's top-left corner shows the
    /// uv's top-left; a negative width or height mirrors the picture on that axis. A null sprite
    /// fills with the colour.
    /// </summary>
    void DrawQuad(Sprite? sprite, in Affine world, Rect local, Rect uv, Color color);

    /// <summary>Draws a label's laid-out lines; <paramref name="color"/> already carries the inherited alpha.</summary>
    void DrawText(Label label, in Affine world, Color color);

    /// <summary>Restricts drawing to a canvas rectangle (intersected with any clip already pushed).</summary>
    void PushClip(Rect canvasRect);

    void PopClip();
}

/// <summary>Text measurement, per face. The window and headless engines measure with the baked glyph metrics.</summary>
public interface IFontMetrics
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontFace face);
    float LineHeight(float fontSize);
}

/// <summary>A rough estimate, for an engine whose content folder has no readable glyph metrics.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontFace face) => text.Length * fontSize * 0.6f;
    public float LineHeight(float fontSize) => fontSize * GlyphMetrics.LINE_SPACING;
}
