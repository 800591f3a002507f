using System.Globalization;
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
    string? text = "";
    float fontSize = 48;
    bool wrap = true;
    bool shrinkToFit;
    float minFontSize = 20;
    FontFace face;
    readonly TextLayout layout = new();
    bool layoutDirty = true;
    float laidWidth, laidHeight;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text ??= new string(digits, 0, digitCount);
        set
        {
            value ??= "";
            if (digitCount < 0 && value == text) return;
            text = value;
            digitCount = -1;
            Relayout();
        }
    }

    // A number shown with SetNumber: its digits, written into a buffer of the label's own; the
    // text string is made only when someone asks for it.
    readonly char[] digits = new char[11];
    int digitCount = -1;

    /// <summary>Shows <paramref name="value"/> in decimal, with no string made for it: a count that changes every frame costs nothing.</summary>
    public void SetNumber(int value)
    {
        Span<char> written = stackalloc char[11];
        value.TryFormat(written, out int count, default, CultureInfo.InvariantCulture);
        if (digitCount == count && written[..count].SequenceEqual(digits.AsSpan(0, count))) return;
        if (digitCount < 0 && written[..count].SequenceEqual(text)) return;
        written[..count].CopyTo(digits);
        digitCount = count;
        text = null;
        Relayout();
    }

    ReadOnlyMemory<char> Shown => digitCount >= 0 ? digits.AsMemory(0, digitCount) : text.AsMemory();

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (value == fontSize) return;
            fontSize = value;
            Relayout();
        }
    }

    public bool Wrap
    {
        get => wrap;
        set
        {
            if (value == wrap) return;
            wrap = value;
            Relayout();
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
            Relayout();
        }
    }

    public float MinFontSize
    {
        get => minFontSize;
        set
        {
            if (value == minFontSize) return;
            minFontSize = value;
            Relayout();
        }
    }

    /// <summary>The rounded display face (titles, numbers, captions on buttons) or the sentence face.</summary>
    public FontFace Face
    {
        get => face;
        set
        {
            if (value == face) return;
            face = value;
            Relayout();
        }
    }

    TextAlign alignment = TextAlign.MiddleCenter;
    Color outlineColor = Color.Black;
    float outlineWidth;

    public TextAlign Alignment { get => alignment; set => Set(ref alignment, value); }

    /// <summary>Outline drawn around the glyphs; width 0 draws none.</summary>
    public Color OutlineColor { get => outlineColor; set => Set(ref outlineColor, value); }
    public float OutlineWidth { get => outlineWidth; set => Set(ref outlineWidth, value); }

    void Relayout()
    {
        layoutDirty = true;
        Changed();
    }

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
                layout.Build(Shown, fontSize, face, wrap ? size.X : float.PositiveInfinity, shrinkToFit ? size : (Vector2?)null, minFontSize, Engine.Fonts);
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
        if (Shown.Length == 0) return;
        Color color = Fade(Color, alpha);
        if (color.A <= 0f) return;
        renderer.DrawText(this, world, color);
    }
}

/// <summary>
/// Lines of a label after wrapping, with their measured widths. A line is a stretch of the label's
/// text, not a string of its own, so a layout built again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    readonly List<(int Start, int Length)> lines = new();
    readonly List<float> widths = new();
    ReadOnlyMemory<char> source;

    public int LineCount => lines.Count;
    public ReadOnlySpan<char> Line(int index) => source.Span.Slice(lines[index].Start, lines[index].Length);
    public float LineWidth(int index) => widths[index];
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public FontFace Face { get; private set; }

    /// <summary>Bumped on every rebuild, so a renderer can cache per layout.</summary>
    public int Version { get; private set; }

    internal void Build(ReadOnlyMemory<char> text, float fontSize, FontFace face, float maxWidth, Vector2? fitInto, float minFontSize, IFontMetrics fonts)
    {
        Version++;
        source = text;
        Face = face;
        float size = fontSize;
        while (true)
        {
            BreakLines(text.Span, size, maxWidth, fonts);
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

    // Paragraphs at each '\n'; within one, words are added while the line fits. A line joined from
    // words is the stretch of text from its first word to its last, spaces between included.
    void BreakLines(ReadOnlySpan<char> text, float size, float maxWidth, IFontMetrics fonts)
    {
        lines.Clear();
        widths.Clear();
        int start = 0;
        while (true)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            BreakParagraph(text, start, end, size, maxWidth, fonts);
            if (end == text.Length) return;
            start = end + 1;
        }
    }

    void BreakParagraph(ReadOnlySpan<char> text, int start, int end, float size, float maxWidth, IFontMetrics fonts)
    {
        if (float.IsPositiveInfinity(maxWidth))
        {
            Add(text, start, end, size, fonts);
            return;
        }
        int lineStart = start, lineEnd = -1;
        int word = start;
        while (true)
        {
            int space = text[word..end].IndexOf(' ');
            int wordEnd = space < 0 ? end : word + space;
            if (lineEnd >= 0 && fonts.MeasureWidth(text[lineStart..wordEnd], size, Face) > maxWidth)
            {
                Add(text, lineStart, lineEnd, size, fonts);
                lineStart = word;
            }
            lineEnd = wordEnd;
            if (wordEnd == end) break;
            word = wordEnd + 1;
        }
        Add(text, lineStart, lineEnd, size, fonts);
    }

    void Add(ReadOnlySpan<char> text, int start, int end, float size, IFontMetrics fonts)
    {
        lines.Add((start, end - start));
        widths.Add(fonts.MeasureWidth(text[start..end], size, Face));
    }
}
