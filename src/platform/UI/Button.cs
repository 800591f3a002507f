namespace Brindle.Platform;

/// <summary>
/// A pressable control. While held it shows <see cref="PressedSprite"/> on its image (when set);
/// a click (down and up on it without a drag) raises <see cref="Click"/>. A non-interactable
/// button still stands in the pointer's way but shows nothing and fires nothing.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    Sprite? restSprite;
    bool held;

    public bool Interactable { get; set; } = true;

    /// <summary>The image whose sprite is swapped; the node's own image when not set.</summary>
    public Image? TargetImage { get; set; }
    public Sprite? PressedSprite { get; set; }

    public event Action? Click;

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>Interactable and under no group that forbids interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Node);

    protected override void Awake() => TargetImage ??= Node.GetComponent<Image>();

    protected override void OnDisable()
    {
        held = false;
        IsHovered = false;
        ShowPressed(false);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        held = true;
        ShowPressed(true);
    }

    public void OnPointerUp(PointerEvent e)
    {
        held = false;
        ShowPressed(false);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) Press();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        IsHovered = true;
        if (held) ShowPressed(true);
    }

    public void OnPointerExit(PointerEvent e)
    {
        IsHovered = false;
        ShowPressed(false);
    }

    /// <summary>Raises the click as a tap would; the keyboard and scripts come through here too.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        try
        {
            Click?.Invoke();
        }
        catch (Exception ex)
        {
            Engine.Log.Error($"{this} click failed: {ex}");
        }
    }

    void ShowPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        if (TargetImage == null || PressedSprite == null) return;
        if (pressed)
        {
            restSprite = TargetImage.Sprite;
            TargetImage.Sprite = PressedSprite;
        }
        else if (TargetImage.Sprite == PressedSprite) TargetImage.Sprite = restSprite;
    }
}
