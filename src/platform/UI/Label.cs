using System.Numerics;

namespace Brindle.Platform;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text over the node's rectangle. The layout (line breaks, widths) is measured once and kept
/// until the text, size, width or wrapping changes, so drawing never re-measures.
/// </summary>
public sealed class Label : Graphic
{
    string text = "";
    float fontSize = 48;
    bool wrap = true;
    bool shrinkToFit;
    float minFontSize = 20;
    readonly TextLayout layout = new();
    bool layoutDirty = true;
    float laidWidth, laidHeight;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            layoutDirty = true;
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (value == fontSize) return;
            fontSize = value;
            layoutDirty = true;
        }
    }

    public bool Wrap
    {
        get => wrap;
        set
        {
            if (value == wrap) return;
            wrap = value;
            layoutDirty = true;
        }
    }

    /// <summary>Lowers the size (not below <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool ShrinkToFit
    {
        get => shrinkToFit;
        set
        {
            if (value == shrinkToFit) return;
            shrinkToFit = value;
            layoutDirty = true;
        }
    }

    public float MinFontSize
    {
        get => minFontSize;
        set
        {
            minFontSize = value;
            layoutDirty = true;
        }
    }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Outline drawn around the glyphs; width 0 draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; }

    /// <summary>The current layout, measured if anything changed.</summary>
    public TextLayout Layout
    {
        get
        {
            Vector2 size = Node.Size;
            if (layoutDirty || size.X != laidWidth || size.Y != laidHeight)
            {
                laidWidth = size.X;
                laidHeight = size.Y;
                layout.Build(text, fontSize, wrap ? size.X : float.PositiveInfinity, shrinkToFit ? size : (Vector2?)null, minFontSize, Engine.Fonts);
                layoutDirty = false;
            }
            return layout;
        }
    }

    /// <summary>Top-left corner of line <paramref name="index"/> in local units.</summary>
    public Vector2 LineOrigin(int index)
    {
        var l = Layout;
        Rect rect = Node.LocalRect;
        int h = (int)Alignment % 3, v = (int)Alignment / 3;
        float blockHeight = l.LineCount * l.LineHeight;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + blockHeight / 2,
            _ => rect.Y + blockHeight,
        };
        float width = l.LineWidth(index);
        float x = h switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - width) / 2,
            _ => rect.XMax - width,
        };
        return new Vector2(x, top - index * l.LineHeight);
    }

    internal override void Draw(IRenderer renderer, in Affine world, float alpha)
    {
        if (text.Length == 0) return;
        Color color = Fade(Color, alpha);
        if (color.A <= 0f) return;
        renderer.DrawText(this, world, color);
    }
}

/// <summary>Lines of a label after wrapping, with their measured widths.</summary>
public sealed class TextLayout
{
    readonly List<string> lines = new();
    readonly List<float> widths = new();

    public int LineCount => lines.Count;
    public string Line(int index) => lines[index];
    public float LineWidth(int index) => widths[index];
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }

    /// <summary>Bumped on every rebuild, so a renderer can cache per layout.</summary>
    public int Version { get; private set; }

    internal void Build(string text, float fontSize, float maxWidth, Vector2? fitInto, float minFontSize, IFontMetrics fonts)
    {
        Version++;
        float size = fontSize;
        while (true)
        {
            BreakLines(text, size, maxWidth, fonts);
            FontSize = size;
            LineHeight = fonts.LineHeight(size);
            if (fitInto is not Vector2 box || size <= minFontSize || Fits(box)) return;
            size = MathF.Max(minFontSize, size - 2);
        }
    }

    bool Fits(Vector2 box)
    {
        if (lines.Count * LineHeight > box.Y + 0.5f) return false;
        for (int i = 0; i < widths.Count; i++)
            if (widths[i] > box.X + 0.5f) return false;
        return true;
    }

    void BreakLines(string text, float size, float maxWidth, IFontMetrics fonts)
    {
        lines.Clear();
        widths.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth))
            {
                Add(paragraph, size, fonts);
                continue;
            }
            string current = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && fonts.MeasureWidth(candidate, size) > maxWidth)
                {
                    Add(current, size, fonts);
                    current = word;
                }
                else current = candidate;
            }
            Add(current, size, fonts);
        }
    }

    void Add(string line, float size, IFontMetrics fonts)
    {
        lines.Add(line);
        widths.Add(fonts.MeasureWidth(line, size));
    }
}
