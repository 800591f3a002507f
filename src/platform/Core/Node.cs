using System.Numerics;

namespace Brindle.Platform;

/// <summary>
/// A named object in a scene: it has an active flag, a parent, ordered children (later children
/// draw over earlier ones and are hit first), a placement relative to its parent and a rectangle.
/// World space is the canvas: 1080 × 1920 units, y up, origin at the centre.
/// </summary>
/// <remarks>
/// The rectangle follows the usual anchor model: the anchors pick a reference area inside the
/// parent's rectangle, <see cref="SizeDelta"/> is added to its size, and
/// <see cref="AnchoredPosition"/> places the pivot relative to the anchored reference point.
/// </remarks>
public sealed class Node
{
    public string Name;

    internal readonly Engine engine;
    internal Node? parent;
    internal readonly List<Node> children = new();
    internal readonly List<Component> components = new(2);
    internal Graphic? graphic;
    internal RectMask? mask;
    internal CanvasGroup? group;
    internal Canvas? canvas;

    /// <summary>Which of the rectangle's sides come from the window's visible area rather than the parent (<see cref="FillScreen"/>, <see cref="SpanScreenWidth"/>).</summary>
    internal ScreenSpan screenSpan;

    bool activeSelf = true;
    bool activeInHierarchy;
    internal bool destroyQueued;

    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 sizeDelta = new(100, 100);
    Vector2 anchoredPosition;
    Vector2 localScale = Vector2.One;
    float localRotation;

    /// <summary>Creates a node under <paramref name="parent"/>, or as a root of the scene being built.</summary>
    public Node(string name, Node? parent = null)
    {
        Name = name;
        engine = parent?.engine ?? Engine.Current;
        if (parent != null)
        {
            this.parent = parent;
            parent.children.Add(this);
            activeInHierarchy = parent.activeInHierarchy;
        }
        else
        {
            activeInHierarchy = true;
            engine.AddRoot(this);
        }
    }

    public Engine Engine => engine;
    public Node? Parent => parent;
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    public bool IsDestroyed { get; internal set; }

    internal Scene? scene;

    /// <summary>The scene the node's root belongs to.</summary>
    public Scene? Scene => Root.scene;

    // ---- activation ----------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActive(parent == null || parent.activeInHierarchy);
    }

    internal void RefreshActive(bool parentActive)
    {
        bool now = parentActive && activeSelf && !IsDestroyed;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        engine.MarkChanged();
        // A node wakes and enables its own components before its children, and disables them after.
        if (now)
        {
            for (int i = 0; i < components.Count; i++) engine.RefreshLive(components[i]);
            for (int i = 0; i < children.Count; i++) children[i].RefreshActive(true);
        }
        else
        {
            for (int i = 0; i < children.Count; i++) children[i].RefreshActive(false);
            for (int i = 0; i < components.Count; i++) engine.RefreshLive(components[i]);
        }
    }

    /// <summary>Marks this node's root to survive scene loads.</summary>
    public void SurviveSceneLoads() => engine.MarkSurvivor(Root);

    public Node Root
    {
        get
        {
            Node n = this;
            while (n.parent != null) n = n.parent;
            return n;
        }
    }

    // ---- hierarchy -----------------------------------------------------------------------

    /// <summary>
    /// Moves the node under <paramref name="newParent"/> (null: a root of its scene), last among
    /// its siblings. With <paramref name="keepWorldPosition"/> the node keeps its world position,
    /// rotation and scale; without it, its local values stay and its world place follows the parent.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent || IsDestroyed) return;
        for (Node? p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Node '{Name}' cannot become a child of its own descendant");

        Affine world = WorldMatrix;
        if (parent != null) parent.children.Remove(this);
        else engine.RemoveRoot(this);

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            scene = null;
        }
        else engine.AddRoot(this);
        engine.MarkChanged();

        if (keepWorldPosition)
        {
            Affine parentWorld = newParent?.WorldMatrix ?? Affine.Identity;
            Vector2 parentScale = parentWorld.Scale;
            localRotation = world.Rotation - parentWorld.Rotation;
            Vector2 s = world.Scale;
            localScale = new Vector2(
                parentScale.X == 0 ? s.X : s.X / parentScale.X,
                parentScale.Y == 0 ? s.Y : s.Y / parentScale.Y);
            // Mirrored scales survive: keep the sign of the previous local scale.
            if (world.A * world.D - world.B * world.C < 0) localScale.X = -localScale.X;
            LocalPosition = parentWorld.Inverse().Apply(world.Translation);
        }
        RefreshActive(newParent == null || newParent.activeInHierarchy);
    }

    List<Node> Siblings => parent != null ? parent.children : engine.Roots;

    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            if (parent == null) engine.MarkRootOrderDirty();
            else Moved();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>The two nodes exchange parents, local positions and places in their siblings' order.</summary>
    public void ExchangePlaces(Node other)
    {
        var (parentA, placeA, orderA) = (parent, LocalPosition, SiblingIndex);
        var (parentB, placeB, orderB) = (other.parent, other.LocalPosition, other.SiblingIndex);
        SetParent(parentB, keepWorldPosition: false);
        other.SetParent(parentA, keepWorldPosition: false);
        LocalPosition = placeB;
        other.LocalPosition = placeA;
        SiblingIndex = orderB;
        other.SiblingIndex = orderA;
    }
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>The descendant at a '/'-separated path of child names, or null.</summary>
    public Node? Find(string path)
    {
        Node? n = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            for (int i = 0; i < n!.children.Count; i++)
                if (n.children[i].Name == part) { next = n.children[i]; break; }
            if (next == null) return null;
            n = next;
        }
        return n;
    }

    public bool IsChildOf(Node other)
    {
        for (Node? p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Destroys the node and its subtree at the end of the frame.</summary>
    public void Destroy() => engine.QueueDestroy(this);

    // ---- components ----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Node = this;
        components.Add(c);
        switch (c)
        {
            case Graphic g:
                if (graphic != null) throw new InvalidOperationException($"Node '{Name}' already has a graphic");
                graphic = g;
                break;
            case RectMask m: mask = m; break;
            case CanvasGroup cg: group = cg; break;
            case Canvas cv: canvas = cv; engine.MarkRootOrderDirty(); break;
        }
        engine.RefreshLive(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds the components of type T in this subtree to <paramref name="results"/>, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? n = this; n != null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    // ---- placement -----------------------------------------------------------------------

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 LocalScale { get => localScale; set => Set(ref localScale, value); }

    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            if (value == localRotation) return;
            localRotation = value;
            Moved();
        }
    }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Moved();
    }

    /// <summary>A change of placement, seen only where the node is drawn.</summary>
    void Moved()
    {
        if (activeInHierarchy) engine.MarkMoved();
    }

    /// <summary>Sets the anchors to one point (relative to the parent's rectangle) and the size.</summary>
    public void Anchor(Vector2 anchor, Vector2 size)
    {
        Span(ScreenSpan.None);
        AnchorMin = AnchorMax = anchor;
        SizeDelta = size;
    }

    /// <summary>Stretches the rectangle over the parent's, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Span(ScreenSpan.None);
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>
    /// Stretches the rectangle over everything the window shows (<see cref="Engine.VisibleArea"/>),
    /// whatever the parent's rectangle, and lets its picture draw beyond the canvas (what it holds
    /// keeps to the canvas): a background or a dim that leaves no bare band in a window of another
    /// shape than the canvas. The parent may be moved or scaled, not turned.
    /// </summary>
    public void FillScreen()
    {
        Stretch();
        Span(ScreenSpan.Width | ScreenSpan.Height);
    }

    /// <summary>
    /// Stretches the rectangle across the window's width, <paramref name="margin"/> past each side,
    /// keeping its height and its height's place: a bar or a band the window's sides carry on. Its
    /// picture draws beyond the canvas, as <see cref="FillScreen"/>'s does.
    /// </summary>
    public void SpanScreenWidth(float margin = 0)
    {
        Vector2 at = LocalPosition;
        float height = Size.Y;
        Span(ScreenSpan.Width);
        AnchorMin = new Vector2(0, 0.5f);
        AnchorMax = new Vector2(1, 0.5f);
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(2 * margin, height);
        AnchoredPosition = Vector2.Zero;
        LocalPosition = new Vector2(AnchorReference.X, at.Y);
    }

    void Span(ScreenSpan span)
    {
        if (span == screenSpan) return;
        screenSpan = span;
        Moved();
    }

    /// <summary>
    /// The rectangle the anchors pick from, in the parent's coordinates: the parent's own (the
    /// canvas for a root), with the sides that span the screen taken from the visible area.
    /// </summary>
    Rect AnchorArea
    {
        get
        {
            Rect area = parent?.LocalRect ?? Engine.CANVAS;
            if (screenSpan == ScreenSpan.None) return area;
            Rect screen = parent == null ? engine.VisibleArea : parent.WorldMatrix.Inverse().Bounds(engine.VisibleArea);
            if ((screenSpan & ScreenSpan.Width) != 0) (area.X, area.Width) = (screen.X, screen.Width);
            if ((screenSpan & ScreenSpan.Height) != 0) (area.Y, area.Height) = (screen.Y, screen.Height);
            return area;
        }
    }

    public Vector2 Size
    {
        get
        {
            if (anchorMin == anchorMax) return sizeDelta;
            return AnchorArea.Size * (anchorMax - anchorMin) + sizeDelta;
        }
        set => SizeDelta = anchorMin == anchorMax ? value : value - AnchorArea.Size * (anchorMax - anchorMin);
    }

    /// <summary>The rectangle in local coordinates (the pivot is the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where <see cref="AnchoredPosition"/> is measured from, in the parent's coordinates.</summary>
    Vector2 AnchorReference
    {
        get
        {
            // The common case, anchored at the parent's pivot, needs no look at the parent's size.
            if (anchorMin == anchorMax && screenSpan == ScreenSpan.None && anchorMin == (parent?.pivot ?? new Vector2(0.5f))) return Vector2.Zero;
            Rect area = AnchorArea;
            Vector2 aMin = area.Min + area.Size * anchorMin;
            Vector2 aMax = area.Min + area.Size * anchorMax;
            return aMin + (aMax - aMin) * pivot;
        }
    }

    /// <summary>The pivot's position in the parent's coordinates.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference + anchoredPosition;
        set => AnchoredPosition = value - AnchorReference;
    }

    public Affine LocalMatrix => Affine.Trs(LocalPosition, localRotation, localScale);

    public Affine WorldMatrix => parent == null ? LocalMatrix : parent.WorldMatrix.Then(LocalMatrix);

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 Position
    {
        get => parent == null ? LocalPosition : parent.WorldMatrix.Apply(LocalPosition);
        set => LocalPosition = parent == null ? value : parent.WorldMatrix.Inverse().Apply(value);
    }

    public float Rotation => WorldMatrix.Rotation;
    public Vector2 LossyScale => WorldMatrix.Scale;

    /// <summary>Axis-aligned bounds of the rectangle on the canvas.</summary>
    public Rect WorldRect => WorldMatrix.Bounds(LocalRect);

    /// <summary>The centre of the rectangle on the canvas.</summary>
    public Vector2 WorldCenter => WorldMatrix.Apply(LocalRect.Center);

    public override string ToString() => Name;
}

/// <summary>The sides of a node's rectangle that come from the window's visible area.</summary>
[Flags]
internal enum ScreenSpan
{
    None = 0,
    Width = 1,
    Height = 2,
}
