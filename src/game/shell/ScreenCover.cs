using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>
/// The full-screen cover every screen change fades to opaque black before the next scene loads,
/// and that a screen which opens from black fades away.
/// </summary>
public static class ScreenCover
{
    public const float FADE_OUT_DURATION = 0.4f;

    static readonly Color opaqueBlack = new(0, 0, 0, 1);

    // The engine whose last screen was left in black, until the next screen has opened.
    static Engine? leftInBlack;

    /// <summary>Shows the cover and fades it to black (OutQuad); null when there is no cover.</summary>
    public static Tween? FadeOut(Image? cover, float duration = FADE_OUT_DURATION)
    {
        if (cover == null) return null;
        LeaveInBlack();
        // A fade in still running would hide the cover halfway through this fade.
        Tweens.Kill(cover);
        cover.Node.SetActive(true);
        return cover.ColorTo(opaqueBlack, duration).SetEase(Ease.OutQuad);
    }

    /// <summary>Says that the screen is going black for the next one: it may open from black without a cut.</summary>
    public static void LeaveInBlack() => leftInBlack = Engine.Current;

    /// <summary>
    /// Shows the cover in opaque black, holds it for <paramref name="hold"/> seconds, fades it to its
    /// own colour (OutQuad unless told otherwise) and hides it. It takes the taps until then.
    /// </summary>
    public static void FadeIn(Image? cover, float duration, float hold = 0f, Ease ease = Ease.OutQuad)
    {
        leftInBlack = null;
        if (cover == null) return;
        var authored = cover.Color;
        var node = cover.Node;
        node.SetActive(true);
        cover.Color = opaqueBlack;
        cover.ColorTo(authored, duration).SetDelay(hold).SetEase(ease).OnComplete(() => node.SetActive(false));
    }

    /// <summary>
    /// <see cref="FadeIn"/> when the screen before was left in black, slow at first (InQuad) so the
    /// black gives way only once the screen's content is coming on; after a screen that slid its
    /// content away, a black cover would only be a cut of its own.
    /// </summary>
    public static void OpenFromBlack(Image? cover, float duration, float hold)
    {
        if (leftInBlack == Engine.Current) FadeIn(cover, duration, hold, Ease.InQuad);
    }
}

/// <summary>A screen's cover that opens it from black after a screen left in black (<see cref="ScreenCover.OpenFromBlack"/>).</summary>
public sealed class OpeningCover : Component
{
    public Image? cover;
    /// <summary>How long the black holds while the screen's content comes on, and how long it then fades.</summary>
    public float hold, fade;

    protected override void Start() => ScreenCover.OpenFromBlack(cover, fade, hold);
}
