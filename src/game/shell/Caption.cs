using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>
/// A short line of text, on a cream pill unless its ground is light already: what a lesson or a
/// gift asks of the player, or what a tap has just started. It fades in whenever it shows; a note
/// can be told to fade away again.
/// </summary>
public sealed class Caption : Component
{
    public const float FADE_IN = 0.4f;
    public const float FADE_OUT = 0.3f;

    public Image? pill;
    public Label? text;

    Action? hide;

    protected override void Awake() => hide = () => Node.SetActive(false);

    protected override void OnEnable()
    {
        FadeFrom0(pill);
        FadeFrom0(text);
    }

    static void FadeFrom0(Graphic? graphic)
    {
        if (graphic == null) return;
        graphic.Engine.Tweens.Kill(graphic);
        graphic.Color = graphic.Color.WithAlpha(0);
        graphic.Fade(1f, FADE_IN);
    }

    /// <summary>Shows <paramref name="line"/>, fading in when it was hidden, and keeps it up.</summary>
    public void Show(string line)
    {
        if (text != null) text.Text = line;
        if (!Node.ActiveSelf)
        {
            Node.SetActive(true);
            return;
        }
        // Already up: a fade out on its way is called off.
        Opaque(pill);
        Opaque(text);
    }

    static void Opaque(Graphic? graphic)
    {
        if (graphic == null) return;
        graphic.Engine.Tweens.Kill(graphic);
        graphic.Color = graphic.Color.WithAlpha(1f);
    }

    /// <summary>Shows <paramref name="line"/> for <paramref name="seconds"/>, then fades it away.</summary>
    public void ShowFor(string line, float seconds)
    {
        Show(line);
        pill?.Fade(0f, FADE_OUT).SetDelay(seconds);
        var last = text?.Fade(0f, FADE_OUT).SetDelay(seconds);
        last?.OnComplete(hide!);
    }
}
