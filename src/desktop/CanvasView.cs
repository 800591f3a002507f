using System.Numerics;
using Brindle.Platform;

namespace Brindle.Desktop;

/// <summary>
/// Where the canvas (1080 × 1920 units, y up, origin at the centre) sits in the window: as large
/// as fits, centred; what the window shows beside it (or above and below it) lies in canvas units
/// past its edges.
/// </summary>
public readonly struct CanvasView
{
    /// <summary>Window pixels per canvas unit.</summary>
    public readonly float Scale;

    /// <summary>The canvas's top-left corner in window pixels.</summary>
    public readonly float Left, Top;

    CanvasView(float scale, float left, float top)
    {
        Scale = scale;
        Left = left;
        Top = top;
    }

    public static CanvasView Fit(int windowWidth, int windowHeight)
    {
        Vector2 canvas = Engine.CANVAS_SIZE;
        float scale = MathF.Max(1e-4f, MathF.Min(windowWidth / canvas.X, windowHeight / canvas.Y));
        return new CanvasView(scale, (windowWidth - canvas.X * scale) / 2, (windowHeight - canvas.Y * scale) / 2);
    }

    public float Width => Engine.CANVAS_SIZE.X * Scale;
    public float Height => Engine.CANVAS_SIZE.Y * Scale;

    /// <summary>The whole window in canvas units, centred on the canvas.</summary>
    public Rect VisibleArea
    {
        get
        {
            Vector2 size = new((Width + 2 * Left) / Scale, (Height + 2 * Top) / Scale);
            return new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        }
    }

    /// <summary>Canvas units to window pixels (y down, origin at the window's top-left).</summary>
    public Affine ToPixels => new()
    {
        A = Scale, D = -Scale,
        Tx = Left + Engine.CANVAS_SIZE.X / 2 * Scale,
        Ty = Top + Engine.CANVAS_SIZE.Y / 2 * Scale,
    };

    public Vector2 ToCanvas(Vector2 pixel) => new(
        (pixel.X - Left) / Scale - Engine.CANVAS_SIZE.X / 2,
        Engine.CANVAS_SIZE.Y / 2 - (pixel.Y - Top) / Scale);
}
