using System.Numerics;

namespace Brindle.Platform;

/// <summary>
/// Routes the single pointer to the node tree. The host queues moves, presses, releases and
/// wheel turns between frames; they are handled in order at the start of the next frame. Each
/// event goes to the top-most element under the pointer that accepts hits, and from there to the
/// nearest component up its parent chain that handles that kind of event.
/// </summary>
/// <remarks>
/// Up goes to whatever got the down; a click needs down and up on the same handler and no drag
/// in between; a move past <see cref="DRAG_THRESHOLD"/> while pressed starts a drag.
/// </remarks>
public sealed class PointerRouter
{
    /// <summary>Canvas units a pressed pointer must travel before a drag begins.</summary>
    public const float DRAG_THRESHOLD = 20f;

    enum Kind { Move, Press, Release, Wheel }
    readonly record struct Input(Kind Kind, Vector2 Position, float Wheel);

    readonly Engine engine;
    readonly Queue<Input> queue = new();
    readonly PointerEvent data = new();

    IPointerDownHandler? pressTarget;
    IPointerClickHandler? clickCandidate;
    IDragHandler? dragTarget;
    IPointerEnterHandler? hoverTarget;
    bool eligibleForClick;

    internal PointerRouter(Engine engine) => this.engine = engine;

    /// <summary>The desktop has one pointer; the switch is kept for screens that turn extra fingers off.</summary>
    public bool MultiTouch { get; set; }

    public Vector2 Position { get; private set; }
    public bool IsPressed { get; private set; }

    public bool IsDragging => data.Dragging;

    /// <summary>Input waits for the next frame.</summary>
    internal bool HasQueued => queue.Count > 0;

    public void Move(Vector2 canvasPosition) => Add(new Input(Kind.Move, canvasPosition, 0), TapeKind.Move);
    public void Press(Vector2 canvasPosition) => Add(new Input(Kind.Press, canvasPosition, 0), TapeKind.Press);
    public void Release(Vector2 canvasPosition) => Add(new Input(Kind.Release, canvasPosition, 0), TapeKind.Release);
    public void Wheel(Vector2 canvasPosition, float delta) => Add(new Input(Kind.Wheel, canvasPosition, delta), TapeKind.Wheel);

    void Add(in Input input, TapeKind kind)
    {
        engine.Tape.Input(kind, input.Position, input.Wheel);
        queue.Enqueue(input);
    }

    /// <summary>A tap as a finger makes it: arrive, press, release at one point.</summary>
    public void Tap(Vector2 canvasPosition)
    {
        Move(canvasPosition);
        Press(canvasPosition);
        Release(canvasPosition);
    }

    internal void Process()
    {
        while (queue.Count > 0)
        {
            var input = queue.Dequeue();
            data.Delta = input.Position - Position;
            Position = input.Position;
            data.Position = input.Position;
            data.Hit = Raycast(input.Position);
            switch (input.Kind)
            {
                case Kind.Move: OnMove(); break;
                case Kind.Press: OnPress(); break;
                case Kind.Release: OnRelease(); break;
                case Kind.Wheel:
                    data.ScrollDelta = input.Wheel;
                    Live(Handler<IScrollHandler>(data.Hit))?.OnScroll(data);
                    break;
            }
        }
    }

    void OnMove()
    {
        UpdateHover();
        if (!IsPressed || dragTarget == null) return;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DRAG_THRESHOLD)
        {
            data.Dragging = true;
            eligibleForClick = false;
            (dragTarget as IBeginDragHandler)?.OnBeginDrag(data);
        }
        if (data.Dragging && Live(dragTarget) != null) dragTarget.OnDrag(data);
    }

    void OnPress()
    {
        UpdateHover();
        IsPressed = true;
        data.PressPosition = data.Position;
        data.Dragging = false;
        eligibleForClick = true;
        pressTarget = Handler<IPointerDownHandler>(data.Hit);
        clickCandidate = Handler<IPointerClickHandler>(data.Hit);
        dragTarget = Handler<IDragHandler>(data.Hit);
        pressTarget?.OnPointerDown(data);
    }

    void OnRelease()
    {
        if (!IsPressed) return;
        IsPressed = false;
        Live(pressTarget as IPointerUpHandler)?.OnPointerUp(data);
        var releaseClick = Handler<IPointerClickHandler>(data.Hit);
        if (eligibleForClick && releaseClick != null && releaseClick == clickCandidate) releaseClick.OnPointerClick(data);
        if (data.Dragging) Live(dragTarget as IEndDragHandler)?.OnEndDrag(data);
        data.Dragging = false;
        pressTarget = null;
        clickCandidate = null;
        dragTarget = null;
        UpdateHover();
    }

    void UpdateHover()
    {
        var now = Handler<IPointerEnterHandler>(data.Hit);
        if (now == hoverTarget) return;
        var old = hoverTarget;
        hoverTarget = now;
        Live(old as IPointerExitHandler)?.OnPointerExit(data);
        now?.OnPointerEnter(data);
    }

    /// <summary>The handler if its component is still live.</summary>
    static T? Live<T>(T? handler) where T : class => handler is Component { IsActiveAndEnabled: false } ? null : handler;

    /// <summary>The nearest live component implementing T, from <paramref name="node"/> up.</summary>
    static T? Handler<T>(Node? node) where T : class
    {
        for (Node? n = node; n != null; n = n.Parent)
        {
            for (int i = 0; i < n.components.Count; i++)
                if (n.components[i] is T t && n.components[i].live) return t;
        }
        return null;
    }

    // ---- hit testing ---------------------------------------------------------------------

    /// <summary>The top-most node under the point whose graphic accepts hits, or null.</summary>
    public Node? Raycast(Vector2 point)
    {
        Node? hit = null;
        var roots = engine.DrawRoots;
        for (int i = 0; i < roots.Count; i++) Raycast(roots[i], Affine.Identity, point, ref hit);
        return hit;
    }

    static void Raycast(Node node, in Affine parentWorld, Vector2 point, ref Node? hit)
    {
        if (!node.ActiveSelf) return;
        if (node.group != null && node.group.live && !node.group.BlocksRaycasts) return;
        Affine world = parentWorld.Then(node.LocalMatrix);
        Vector2 local = world.Inverse().Apply(point);
        bool inside = node.LocalRect.Contains(local);
        var g = node.graphic;
        if (inside && g != null && g.live && g.RaycastTarget && g.AcceptsHit(local)) hit = node;
        // A mask hides whatever lies outside it from the pointer as well as from the eye.
        if (node.mask != null && node.mask.live && !inside) return;
        for (int i = 0; i < node.children.Count; i++) Raycast(node.children[i], world, point, ref hit);
    }
}
