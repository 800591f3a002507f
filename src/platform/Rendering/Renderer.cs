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

/// <summary>Text measurement. The window measures with its font; headless engines estimate.</summary>
public interface IFontMetrics
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
    float LineHeight(float fontSize);
}

/// <summary>An estimate close to a bold sans font, for engines without a window.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.6f;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
