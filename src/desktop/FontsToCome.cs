using Brindle.Platform;

namespace Brindle.Desktop;

/// <summary>
/// The fonts an engine made before the window is open measures with: the window's own once they
/// are on the graphics card. Nothing measures a text before the first scene is built, which waits
/// for them.
/// </summary>
public sealed class FontsToCome : IFontMetrics
{
    IFontMetrics? fonts;

    public void Arrive(IFontMetrics loaded) => fonts = loaded;

    IFontMetrics Fonts => fonts ?? throw new InvalidOperationException("A text was measured before the window's fonts were loaded");

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontFace face) => Fonts.MeasureWidth(text, fontSize, face);

    public float LineHeight(float fontSize) => Fonts.LineHeight(fontSize);
}
