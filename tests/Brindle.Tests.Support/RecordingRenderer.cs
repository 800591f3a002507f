using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>Records what the engine draws, for tests of drawing order and geometry.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public readonly record struct Quad(Sprite? Sprite, Affine World, Rect Local, Rect Uv, Color Color);

    public List<Quad> Quads { get; } = new();
    public List<Label> Texts { get; } = new();
    public int ClipDepth { get; private set; }

    public void DrawQuad(Sprite? sprite, in Affine world, Rect local, Rect uv, Color color) => Quads.Add(new Quad(sprite, world, local, uv, color));
    public void DrawText(Label label, in Affine world, Color color) => Texts.Add(label);
    public void PushClip(Rect canvasRect) => ClipDepth++;
    public void PopClip() => ClipDepth--;
}
