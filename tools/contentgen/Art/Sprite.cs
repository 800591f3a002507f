using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>One sprite: its resource name, pixel size, painter and, when sliced, nine-slice borders (left, bottom, right, top).</summary>
internal sealed record Sprite(string Name, int Width, int Height, Action<Canvas> Paint, int[]? Borders = null)
{
    public byte[] Render()
    {
        var canvas = new Canvas(Width, Height);
        Paint(canvas);
        return PngWriter.Encode(Width, Height, canvas.ToRgba8());
    }
}
