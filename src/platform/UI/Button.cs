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

    /// <summary>Raised when a tap reaches the button while it takes no press, so its owner can answer it.</summary>
    public event Action? ClickRefused;

    /// <summary>Raised when the button accepts a press (interactable only), before any click.</summary>
    public event Action? PointerDown;

    /// <summary>Raised when a press the button accepted ends: release, or the button going away while held.</summary>
    public event Action? PointerUp;

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>Interactable and under no group that forbids interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Node);

    protected override void Awake() => TargetImage ??= Node.GetComponent<Image>();

    protected override void OnDisable()
    {
        bool wasHeld = held;
        held = false;
        IsHovered = false;
        ShowPressed(false);
        if (wasHeld) Raise(PointerUp, "pointer up");
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        held = true;
        ShowPressed(true);
        Raise(PointerDown, "pointer down");
    }

    public void OnPointerUp(PointerEvent e)
    {
        bool wasHeld = held;
        held = false;
        ShowPressed(false);
        if (wasHeld) Raise(PointerUp, "pointer up");
    }

    void Raise(Action? handlers, string what)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception ex)
        {
            Engine.Log.Error($"{this} {what} failed: {ex}");
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) Press();
        else Raise(ClickRefused, "refused click");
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
    /// <summary>Whether a tap at the button's centre would reach it: nothing drawn over it takes the tap first.</summary>
    public bool ReachableByPointer => Engine.Pointer.Raycast(Node.WorldCenter)?.GetComponentInParent<Button>() == this;

    /// <summary>Presses the button only where a tap could reach it, as a key standing in for a click must.</summary>
    public void PressAsClick()
    {
        if (ReachableByPointer) Press();
    }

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
