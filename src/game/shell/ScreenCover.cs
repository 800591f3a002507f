using Brindle.Platform;

namespace Brindle;

/// <summary>The full-screen cover every screen change fades to opaque black before the next scene loads.</summary>
public static class ScreenCover
{
    public const float FADE_OUT_DURATION = 0.4f;

    static readonly Color opaqueBlack = new(0, 0, 0, 1);

    /// <summary>Shows the cover and fades it to black (OutQuad); null when there is no cover.</summary>
    public static Tween? FadeOut(Image? cover, float duration = FADE_OUT_DURATION)
    {
        if (cover == null) return null;
        cover.Node.SetActive(true);
        return cover.ColorTo(opaqueBlack, duration).SetEase(Ease.OutQuad);
    }
}
