/*
 * Turns a press or drag into a fraction of the node's width, maps it onto MinValue to MaxValue,
 * then clamps, stores and announces it. Each route in ends at the Value setter, which alone writes
 * the field, lays out the fill and handle, and raises ValueChanged. Assigning the limits or either
 * node does no layout by itself; Start or the next change of Value does.
 */
using System.Numerics;

namespace Brindle.Platform;

/// <summary>A horizontal slider: the fill stretches from the left to the value, the handle sits on it.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool Interactable { get; set; } = true;

    /// <summary>Stretched horizontally from the left edge to the value.</summary>
    public Node? Fill { get; set; }

    /// <summary>Anchored at the value along the slider.</summary>
    public Node? Handle { get; set; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            // Math.Clamp throws if MinValue exceeds MaxValue, so keep the limits in order while
            // changing them.
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (v == this.value) return;
            this.value = v;
            Refresh();
            ValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        // With limits 10 and 30, a value of 15 gives 0.25. An empty range gives 0 instead of
        // dividing by zero.
        get => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    protected override void Start() => Refresh();

    void Refresh()
    {
        float t = NormalizedValue;
        if (Fill != null)
        {
            Fill.AnchorMin = Vector2.Zero;
            Fill.AnchorMax = new Vector2(t, 1);
            Fill.SizeDelta = Vector2.Zero;
            Fill.AnchoredPosition = Vector2.Zero;
        }
        if (Handle != null)
        {
            Handle.AnchorMin = Handle.AnchorMax = new Vector2(t, 0.5f);
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    void SetFromPointer(Vector2 canvasPoint)
    {
        if (!Interactable || !CanvasGroup.AllowsInteraction(Node)) return;
        // Undoing the node's world matrix lets the fraction hold when the slider is moved, scaled
        // or rotated.
        Vector2 local = Node.WorldMatrix.Inverse().Apply(canvasPoint);
        Rect rect = Node.LocalRect;
        NormalizedValue = rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0f;
    }
}
