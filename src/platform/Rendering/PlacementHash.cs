using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brindle.Platform;

/// <summary>
/// A renderer that draws nothing: it folds what each quad, text and clip would show, with every
/// corner rounded to the window's pixel, into one number. Two trees with the same number draw
/// every corner on the same pixels.
/// </summary>
sealed class PlacementHash(float pixelsPerUnit) : IRenderer
{
    const float STEPS_PER_PIXEL = 1f;
    readonly float steps = pixelsPerUnit * STEPS_PER_PIXEL;
    ulong value = 14695981039346656037UL;

    public ulong Value => value;

    void Add(int word)
    {
        // FNV-1a, a word at a time.
        value = (value ^ (uint)word) * 1099511628211UL;
    }

    void Add(Vector2 canvasPoint)
    {
        Add((int)MathF.Round(canvasPoint.X * steps));
        Add((int)MathF.Round(canvasPoint.Y * steps));
    }

    void Add(in Affine world, Rect local)
    {
        Add(world.Apply(local.Min));
        Add(world.Apply(new Vector2(local.XMax, local.Y)));
        Add(world.Apply(new Vector2(local.X, local.YMax)));
    }

    void Add(Color color)
    {
        Add(BitConverter.SingleToInt32Bits(color.R));
        Add(BitConverter.SingleToInt32Bits(color.G));
        Add(BitConverter.SingleToInt32Bits(color.B));
        Add(BitConverter.SingleToInt32Bits(color.A));
    }

    public void DrawQuad(Sprite? sprite, in Affine world, Rect local, Rect uv, Color color)
    {
        Add(sprite == null ? 0 : RuntimeHelpers.GetHashCode(sprite));
        Add(world, local);
        Add(BitConverter.SingleToInt32Bits(uv.X));
        Add(BitConverter.SingleToInt32Bits(uv.Y));
        Add(BitConverter.SingleToInt32Bits(uv.Width));
        Add(BitConverter.SingleToInt32Bits(uv.Height));
        Add(color);
    }

    public void DrawText(Label label, in Affine world, Color color)
    {
        Add(RuntimeHelpers.GetHashCode(label));
        Add(world, label.Node.LocalRect);
        Add(color);
    }

    public void PushClip(Rect canvasRect)
    {
        Add(canvasRect.Min);
        Add(canvasRect.Max);
    }

    public void PopClip() => Add(-1);
}
