using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>Records what the engine draws, for tests of drawing order and geometry.</summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>A quad as drawn, with how many clips were pushed when it was (0: drawn over the whole window).</summary>
    public readonly record struct Quad(Sprite? Sprite, Affine World, Rect Local, Rect Uv, Color Color, int Clips);

    public List<Quad> Quads { get; } = new();
    public List<Label> Texts { get; } = new();
    public int ClipDepth { get; private set; }

    public void DrawQuad(Sprite? sprite, in Affine world, Rect local, Rect uv, Color color) => Quads.Add(new Quad(sprite, world, local, uv, color, ClipDepth));
    public void DrawText(Label label, in Affine world, Color color) => Texts.Add(label);
    public void PushClip(Rect canvasRect) => ClipDepth++;
    public void PopClip() => ClipDepth--;
}
