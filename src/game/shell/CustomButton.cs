using System.Numerics;
using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>
/// The base of every game button: a click sound and a light haptic on press (each behind its
/// setting) and, with <see cref="customScale"/>, a pressed look on the control's direct children.
/// The button binds the control's click to <see cref="OnClick"/> itself when it wakes, so builders
/// must not bind it again. <see cref="m_btn"/> defaults to the node's own control. A press the
/// control refuses (not interactable) gives no sound, haptic or look.
/// </summary>
public class CustomButton : Component
{
    public const string CLICK_SOUND = "Button1";

    public static readonly Color pressedImageColor = new(0.7764f, 0.3137f, 0.1372f, 0.7019f);
    public static readonly Color releasedImageColor = new(1f, 1f, 1f, 1f);
    public static readonly Color pressedTextColor = new(0.264f, 0.069f, 0.0386f, 1f);
    public static readonly Color releasedTextColor = Palette.TEXT;
    public static readonly Vector2 pressedScale = new(0.9f, 0.9f);
    public static readonly Vector2 releasedScale = new(1f, 1f);

    public Button? m_btn;
    public AudioSource? audioSource;
    public bool customScale;
    public List<Node>? exceptions;

    Button? bound;
    Action? onClick, onDown, onUp;

    protected override void Awake()
    {
        m_btn ??= GetComponent<Button>();
        if (audioSource == null)
        {
            audioSource = Node.AddComponent<AudioSource>();
            audioSource.Clip = Resources.LoadClip(CLICK_SOUND);
        }
        Bind();
    }

    protected override void OnDestroy() => Unbind();

    /// <summary>Hooks the control's events; call again after replacing <see cref="m_btn"/>.</summary>
    public void Bind()
    {
        if (bound == m_btn) return;
        Unbind();
        if (m_btn == null) return;
        onClick ??= OnClick;
        onDown ??= OnPointerDown;
        onUp ??= OnPointerUp;
        m_btn.Click += onClick;
        m_btn.PointerDown += onDown;
        m_btn.PointerUp += onUp;
        bound = m_btn;
    }

    void Unbind()
    {
        if (bound == null) return;
        bound.Click -= onClick;
        bound.PointerDown -= onDown;
        bound.PointerUp -= onUp;
        bound = null;
    }

    /// <summary>The button's work; the base does nothing.</summary>
    public virtual void OnClick()
    {
    }

    public void OnPointerDown()
    {
        var player = PlayerData.Instance;
        if (player != null && player.soundStatus) audioSource?.Play();
        if (player != null && player.vibrateStatus) Haptics.Light();
        ApplyLook(pressedScale, pressedImageColor, pressedTextColor);
    }

    public void OnPointerUp() => ApplyLook(releasedScale, releasedImageColor, releasedTextColor);

    void ApplyLook(Vector2 scale, Color imageColor, Color textColor)
    {
        if (!customScale || m_btn == null) return;
        var node = m_btn.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            child.LocalScale = scale;
            if (exceptions != null && exceptions.Contains(child)) continue;
            var image = child.GetComponent<Image>();
            if (image != null) image.Color = imageColor;
            var text = child.GetComponent<Label>();
            if (text != null) text.Color = textColor;
        }
    }
}
