using System.Numerics;

namespace Brindle.Platform;

/// <summary>
/// Vertical scrolling of <see cref="Content"/> inside <see cref="Viewport"/> (which clips it) by
/// drag, wheel or code. The content is laid from its top edge: set its anchors to the top of the
/// viewport and its pivot to (0.5, 1). <see cref="VerticalNormalizedPosition"/> is 1 at the top
/// and 0 at the bottom. A released drag glides on and slows down.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    float velocity;
    bool dragging;

    public Node? Viewport { get; set; }
    public Node? Content { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public event Action<float>? ValueChanged;

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float ScrollRange
    {
        get
        {
            if (Content == null) return 0;
            float view = (Viewport ?? Node).Size.Y;
            return MathF.Max(0, Content.Size.Y - view);
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            float range = ScrollRange;
            return range <= 0 || Content == null ? 1f : 1f - Content.AnchoredPosition.Y / range;
        }
        set => SetOffset((1f - Math.Clamp(value, 0f, 1f)) * ScrollRange);
    }

    void SetOffset(float y)
    {
        if (Content == null) return;
        float clamped = Math.Clamp(y, 0, ScrollRange);
        var p = Content.AnchoredPosition;
        if (p.Y == clamped) return;
        Content.AnchoredPosition = new Vector2(p.X, clamped);
        ValueChanged?.Invoke(VerticalNormalizedPosition);
    }

    public void StopMovement() => velocity = 0;

    /// <summary>
    /// The normalised position that brings the centre of <paramref name="target"/> (a node inside
    /// the content) to the middle of the viewport, as near as the ends of the list allow.
    /// </summary>
    public float PositionCentring(Node target)
    {
        float range = ScrollRange;
        if (Content == null || range <= 0) return 1f;
        var view = (Viewport ?? Node).WorldRect;
        float scale = Content.LossyScale.Y;
        // Measured from the content's top edge, so the answer does not depend on where the list is now.
        float depth = (Content.WorldRect.YMax - target.WorldCenter.Y) / scale;
        float offset = depth - view.Height / scale / 2;
        return Math.Clamp(1f - offset / range, 0f, 1f);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        // The player's hand takes over from a scroll the screen started.
        Engine.Tweens.Kill(this);
        dragging = true;
        velocity = 0;
    }

    public void OnDrag(PointerEvent e)
    {
        if (Content == null) return;
        SetOffset(Content.AnchoredPosition.Y + e.Delta.Y);
        float dt = Engine.Clock.UnscaledDeltaTime;
        // Smooth the release speed over the last few moves.
        if (dt > 0) velocity += (e.Delta.Y / dt - velocity) * 0.5f;
    }

    public void OnEndDrag(PointerEvent e) => dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        Engine.Tweens.Kill(this);
        velocity = 0;
        SetOffset(Content.AnchoredPosition.Y - e.ScrollDelta * WheelStep);
    }

    protected override void LateUpdate()
    {
        if (dragging || !Inertia || Content == null || velocity == 0) return;
        float dt = Engine.Clock.UnscaledDeltaTime;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(velocity) < 1f) velocity = 0;
        float before = Content.AnchoredPosition.Y;
        SetOffset(before + velocity * dt);
        if (Content.AnchoredPosition.Y == before) velocity = 0;
    }
}
