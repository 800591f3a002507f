using System.Numerics;
using System.Runtime.InteropServices;
using Brindle.Framework;
using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>
/// Keyboard and controller play for every screen. The arrow keys, the D-pad and the left stick
/// move the focus over the free pieces (see <see cref="FocusNavigation"/>), or over the buttons
/// where no piece can be tapped, stepping again while held (<see cref="Navigation"/>); Tab and
/// Shift+Tab step through the buttons in layout order; Enter, Space or A taps the focused node.
/// A tap is the pointer's own tap at the node's centre, so whatever would stop a finger there (a
/// cover, a panel, a non-interactable button) stops the key too, and only what the pointer can
/// reach is ever focused: while a panel or an ad card is open, that is its buttons.
/// The gold ring shows from the first navigation key and goes away as soon as the mouse is used.
/// </summary>
public sealed class KeyboardFocus : Singleton<KeyboardFocus>
{
    /// <summary>Above the loading overlay and the ads, so the ring is never drawn under what it marks.</summary>
    public const string PIECE_RING_SPRITE = "Brindle_FocusRing";
    public const string BUTTON_RING_SPRITE = "Brindle_FocusRingRound";

    /// <summary>The piece ring's sprite shows a tile of this share of its width in its middle.</summary>
    const float PIECE_RING_TILE = 160f / 210f;

    /// <summary>The button ring's sprite: its size, and the width of the round face it goes around.</summary>
    const float BUTTON_RING_SIZE = 172f, BUTTON_RING_FACE = 116f;

    const float PULSE_PERIOD = 1.4f, PULSE_GROW = 4f, PULSE_MIN_ALPHA = 0.8f;
    const float GLIDE_DURATION = 0.12f;
    const float SETTLE_DURATION = 0.4f;

    /// <summary>Canvas units a list is scrolled past the edge of its viewport, so the ring shows whole.</summary>
    const float SCROLL_MARGIN = 30f;

    static readonly Vector2 HALF_CANVAS = Engine.CANVAS_SIZE / 2;

    enum Target { None, Piece, Button }

    Image ring = null!;
    Sprite pieceRing = null!, buttonRing = null!;

    /// <summary>True from a navigation key until the mouse is used.</summary>
    bool active;
    Button? focus;
    Target focusKind;
    Vector2 lastCentre;

    /// <summary>The node the focus had before it was last lost, to go back to when it can be reached again.</summary>
    Button? returnTo;

    /// <summary>
    /// After the focus was lost, the choice is made again every frame for a moment, so it settles
    /// on what a panel still scaling in will show rather than on what its first frame did.
    /// </summary>
    float settleUntil = float.NegativeInfinity;
    Button? settleBack;
    Target settleKind;
    Vector2 settleFrom;

    Vector2 expectedPointer;
    Rect drawn, glideFrom;
    float glideStart = float.NegativeInfinity;

    readonly List<Button> scratch = new();
    readonly List<Button> targets = new();
    readonly List<FocusCandidate> places = new();

    /// <summary>A button of a scrolling list that the list is being scrolled to; focused once the scroll is done.</summary>
    Button? scrolledTo;
    int scrollFrame;

    /// <summary>The focused node, or null when nothing is focused.</summary>
    public Node? Focused => focus?.Node;

    /// <summary>Whether the ring is drawn this frame.</summary>
    public bool RingShown => ring.Node.ActiveSelf;

    /// <summary>The ring's image, for review.</summary>
    public Image Ring => ring;

    protected override void Awake()
    {
        Node.AddComponent<Canvas>().SortOrder = Layers.KEYBOARD_FOCUS;
        pieceRing = Resources.LoadSprite(PIECE_RING_SPRITE);
        buttonRing = Resources.LoadSprite(BUTTON_RING_SPRITE);
        ring = SceneKit.Picture("FocusRing", Node, null);
        ring.RaycastTarget = false;
        ring.Node.SetActive(false);
        expectedPointer = Engine.Pointer.Position;
    }

    protected override void Update()
    {
        // The mouse takes over as soon as it moves or presses; the focus's own taps are expected.
        var pointer = Engine.Pointer;
        if (pointer.Position != expectedPointer || pointer.IsPressed)
        {
            expectedPointer = pointer.Position;
            Leave();
        }

        var keys = Engine.Keyboard;
        var navigation = Engine.Navigation;
        if (keys.WasPressed(Key.Tab)) Cycle(keys.Shift ? -1 : 1);
        else if (navigation.Step != Direction.None) Step(navigation.Step.Unit());
        else if (navigation.Confirm) Activate();
    }

    protected override void LateUpdate()
    {
        if (!active) return;
        if (scrolledTo != null && Engine.Clock.FrameCount > scrollFrame)
        {
            if (Classify(scrolledTo) == Target.Button) SetFocus(scrolledTo, Target.Button);
            scrolledTo = null;
        }
        float now = Engine.Clock.UnscaledTime;
        bool lost = focus == null || Classify(focus) != focusKind;
        if (lost && focus != null && now >= settleUntil)
        {
            // What the next loss goes back to; this one goes back to the one before.
            settleBack = returnTo;
            settleKind = focusKind;
            settleFrom = lastCentre;
            returnTo = focus;
        }
        if (lost) settleUntil = now + SETTLE_DURATION;
        if (now < settleUntil) Refocus();
        if (focus == null)
        {
            ring.Node.SetActive(false);
            return;
        }
        lastCentre = focus.Node.WorldCenter;
        Place();
    }

    void Leave()
    {
        active = false;
        focus = returnTo = settleBack = scrolledTo = null;
        settleUntil = float.NegativeInfinity;
        ring.Node.SetActive(false);
    }

    // ---- keys ----------------------------------------------------------------------------

    /// <summary>The nearest target in <paramref name="direction"/>: free pieces, or buttons where no piece can be tapped.</summary>
    void Step(Vector2 direction)
    {
        active = true;
        settleUntil = float.NegativeInfinity;
        if (focusKind == Target.Button && direction.X == 0 && StepInList(direction)) return;
        Target kind = Collect(Target.Piece) ? Target.Piece : Collect(Target.Button) ? Target.Button : Target.None;
        if (kind == Target.None) return;
        // Buttons start in layout order; pieces on the top layer.
        int next = focus == null
            ? (kind == Target.Piece ? FocusNavigation.First(Places) : 0)
            : FocusNavigation.Step(Places, lastCentre, direction, Pitch);
        if (next >= 0) SetFocus(targets[next], kind);
    }

    /// <summary>
    /// Up and Down in a scrolling list go to the list's previous or next button, shown or not: the
    /// list is scrolled with the pointer's wheel to bring it in, as the mouse would. False when the
    /// focus is in no list or the list has nothing further that way.
    /// </summary>
    bool StepInList(Vector2 direction)
    {
        var list = focus?.Node.GetComponentInParent<ScrollView>();
        if (list?.Content == null || list.Viewport == null) return false;
        scratch.Clear();
        places.Clear();
        list.Content.GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++) places.Add(new FocusCandidate(scratch[i].Node.WorldCenter, 0));
        int next = FocusNavigation.InReadingOrder(Places, lastCentre, direction.Y > 0 ? -1 : 1);
        var target = next < 0 ? null : scratch[next];
        scratch.Clear();
        if (target == null) return false;

        Rect view = list.Viewport.WorldRect, rect = target.Node.WorldRect;
        float shift = rect.YMax + SCROLL_MARGIN > view.YMax ? rect.YMax + SCROLL_MARGIN - view.YMax
            : rect.Y - SCROLL_MARGIN < view.Y ? rect.Y - SCROLL_MARGIN - view.Y : 0f;
        if (shift == 0f)
        {
            SetFocus(target, Target.Button);
            return true;
        }
        Engine.Pointer.Wheel(lastCentre, shift / list.WheelStep);
        expectedPointer = lastCentre;
        scrolledTo = target;
        scrollFrame = Engine.Clock.FrameCount;
        return true;
    }

    /// <summary>The next (or previous) button in layout order, round the end.</summary>
    void Cycle(int delta)
    {
        active = true;
        settleUntil = float.NegativeInfinity;
        if (!Collect(Target.Button)) return;
        int at = focus == null ? -1 : targets.IndexOf(focus);
        int next = at < 0 ? (delta > 0 ? 0 : targets.Count - 1) : (at + delta + targets.Count) % targets.Count;
        SetFocus(targets[next], Target.Button);
    }

    /// <summary>Taps the focused node through the pointer, as a finger would.</summary>
    void Activate()
    {
        if (!active || focus == null || Classify(focus) != focusKind) return;
        Vector2 centre = focus.Node.WorldCenter;
        Engine.Pointer.Tap(centre);
        expectedPointer = centre;
    }

    // ---- targets -------------------------------------------------------------------------

    /// <summary>
    /// Whether the pointer would reach <paramref name="button"/> at its centre on the canvas, and as
    /// what: a free piece (on the board, settled, not covered), or a button.
    /// </summary>
    Target Classify(Button button)
    {
        if (button.IsDestroyed || !button.IsActiveAndEnabled) return Target.None;
        Vector2 centre = button.Node.WorldCenter;
        if (MathF.Abs(centre.X) > HALF_CANVAS.X || MathF.Abs(centre.Y) > HALF_CANVAS.Y) return Target.None;
        if (!button.ReachableByPointer) return Target.None;
        var piece = button.Node.GetComponent<IFocusPiece>();
        if (piece == null) return Target.Button;
        return button.IsInteractable() && piece.SettledOnBoard ? Target.Piece : Target.None;
    }

    /// <summary>Fills <see cref="targets"/> with the targets of that kind, in drawing order; false when there are none.</summary>
    bool Collect(Target kind)
    {
        scratch.Clear();
        targets.Clear();
        var roots = Engine.DrawRoots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
            if (Classify(scratch[i]) == kind) targets.Add(scratch[i]);
        scratch.Clear();
        places.Clear();
        for (int i = 0; i < targets.Count; i++) places.Add(new FocusCandidate(targets[i].Node.WorldCenter, kind == Target.Piece ? Layer(targets[i]) : 0));
        return targets.Count > 0;
    }

    ReadOnlySpan<FocusCandidate> Places => CollectionsMarshal.AsSpan(places);

    /// <summary>A piece's width on the canvas, the unit of the layer bonus; buttons have no layers.</summary>
    float Pitch => targets.Count > 0 ? targets[0].Node.WorldRect.Width : 0f;

    static int Layer(Button button) => button.Node.GetComponent<IFocusPiece>()?.BoardLayer ?? 0;

    /// <summary>
    /// The focused node went away or out of reach: back to the one focused before if it can be
    /// reached again, else the nearest free piece after a piece, else the first button.
    /// </summary>
    void Refocus()
    {
        Button? next = null;
        Target kind = settleBack != null ? Classify(settleBack) : Target.None;
        if (kind != Target.None) next = settleBack;
        else if (settleKind == Target.Piece && Collect(kind = Target.Piece)) next = targets[FocusNavigation.Nearest(Places, settleFrom, Pitch)];
        else if (Collect(kind = Target.Button)) next = targets[0];
        else if (Collect(kind = Target.Piece)) next = targets[FocusNavigation.Nearest(Places, settleFrom, Pitch)];
        if (next == null) focus = null;
        else SetFocus(next, kind);
    }

    void SetFocus(Button button, Target kind)
    {
        if (button == focus && kind == focusKind) return;
        focus = button;
        focusKind = kind;
        lastCentre = button.Node.WorldCenter;
        Glide();
    }

    // ---- the ring ------------------------------------------------------------------------

    /// <summary>The ring eases from where it is drawn to its new node, rather than jumping.</summary>
    void Glide()
    {
        if (!ring.Node.ActiveSelf) return;
        glideFrom = drawn;
        glideStart = Engine.Clock.UnscaledTime;
    }

    /// <summary>Puts the ring round the focused node as it is this frame, with the pulse and any glide.</summary>
    void Place()
    {
        bool piece = focusKind == Target.Piece;
        Rect node = focus!.Node.WorldRect;
        float now = Engine.Clock.UnscaledTime;
        float pulse = 0.5f - 0.5f * MathF.Cos(now * MathF.Tau / PULSE_PERIOD);
        Rect target;
        float borderScale = 1f;
        if (piece)
        {
            target = Grow(node, node.Width * (1f / PIECE_RING_TILE - 1f) / 2, node.Height * (1f / PIECE_RING_TILE - 1f) / 2);
        }
        else
        {
            borderScale = MathF.Min(node.Width, node.Height) / BUTTON_RING_FACE;
            float margin = (BUTTON_RING_SIZE - BUTTON_RING_FACE) / 2 * borderScale;
            target = Grow(node, margin, margin);
        }
        target = Grow(target, PULSE_GROW * pulse, PULSE_GROW * pulse);

        float t = (now - glideStart) / GLIDE_DURATION;
        drawn = t >= 1f ? target : Lerp(glideFrom, target, Easing.Evaluate(Ease.OutQuad, Math.Clamp(t, 0f, 1f)));

        ring.Sprite = piece ? pieceRing : buttonRing;
        ring.Type = piece ? ImageType.Simple : ImageType.Sliced;
        ring.BorderScale = borderScale;
        ring.Color = Color.White.WithAlpha(PULSE_MIN_ALPHA + (1f - PULSE_MIN_ALPHA) * pulse);
        ring.Node.LocalPosition = drawn.Center;
        ring.Node.SizeDelta = drawn.Size;
        ring.Node.SetActive(true);
    }

    static Rect Grow(Rect r, float x, float y) => new(r.X - x, r.Y - y, r.Width + 2 * x, r.Height + 2 * y);

    static Rect Lerp(Rect a, Rect b, float t) => new(
        a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Width + (b.Width - a.Width) * t, a.Height + (b.Height - a.Height) * t);
}

/// <summary>A board piece, as the focus sees it: the focus goes to pieces that are settled and free.</summary>
public interface IFocusPiece
{
    /// <summary>On the board, not moving and not on its way out.</summary>
    bool SettledOnBoard { get; }

    /// <summary>Its layer on the board; 0 when it is not on it.</summary>
    int BoardLayer { get; }
}
