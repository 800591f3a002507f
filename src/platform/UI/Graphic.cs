using System.Numerics;

namespace Brindle.Platform;

/// <summary>Something a node draws. A node holds at most one.</summary>
public abstract class Graphic : Component
{
    Color color = Color.White;

    public Color Color { get => color; set => Set(ref color, value); }

    /// <summary>Whether the pointer stops at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws through <paramref name="world"/>; <paramref name="alpha"/> is inherited from groups.</summary>
    internal abstract void Draw(IRenderer renderer, in Affine world, float alpha);

    /// <summary>A finer hit test inside the rectangle, in local units.</summary>
    internal virtual bool AcceptsHit(Vector2 local) => true;

    protected static Color Fade(Color c, float alpha) => alpha >= 1f ? c : c.WithAlpha(c.A * alpha);
}

/// <summary>Multiplies the alpha of everything under its node, and can block or pass pointer hits.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => Set(ref alpha, value); }

    /// <summary>False makes every button below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether no live group above or at <paramref name="node"/> forbids interaction.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n.group != null && n.group.IsActiveAndEnabled && !n.group.Interactable) return false;
        return true;
    }
}

/// <summary>Clips the node's children to its rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : Component
{
}

/// <summary>On a root: its sort order puts the whole tree above or below other roots (higher draws later).</summary>
public sealed class Canvas : Component
{
    int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            Node.engine.MarkRootOrderDirty();
        }
    }
}
