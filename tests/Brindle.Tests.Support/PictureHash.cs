using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>
/// Draws the engine's picture into one number: every quad's sprite, corners, texture part and
/// colour, every text's lines, size, place and colours, every clip. Two equal numbers are the same
/// picture; it allocates nothing, so it can follow every frame of a long run.
/// </summary>
public sealed class PictureHash : IRenderer
{
    HashCode hash;

    /// <summary>The engine's picture now (drawing it, which tells the engine the window is up to date).</summary>
    public int Of(Engine engine)
    {
        hash = new HashCode();
        engine.Draw(this);
        return hash.ToHashCode();
    }

    public void DrawQuad(Sprite? sprite, in Affine world, Rect local, Rect uv, Color color)
    {
        hash.Add(sprite);
        Add(world);
        hash.Add(local);
        hash.Add(uv);
        hash.Add(color);
    }

    public void DrawText(Label label, in Affine world, Color color)
    {
        var layout = label.Layout;
        for (int i = 0; i < layout.LineCount; i++)
        {
            foreach (char c in layout.Line(i)) hash.Add(c);
            hash.Add(label.LineOrigin(i));
        }
        hash.Add(layout.FontSize);
        Add(world);
        hash.Add(color);
        hash.Add(label.OutlineColor);
        hash.Add(label.OutlineWidth);
    }

    public void PushClip(Rect canvasRect) => hash.Add(canvasRect);

    public void PopClip() => hash.Add(-1);

    void Add(in Affine m)
    {
        hash.Add(m.A);
        hash.Add(m.B);
        hash.Add(m.C);
        hash.Add(m.D);
        hash.Add(m.Tx);
        hash.Add(m.Ty);
    }
}
