using System.Numerics;
using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>
/// Fits a panel's anchors to the device's safe area within its canvas, and again whenever the
/// safe area changes. A safe area as large as the canvas leaves the authored anchors alone.
/// </summary>
public sealed class SafeAreaPanel : Component
{
    public Node? m_panel;
    public Canvas? canvas;

    Vector2 authoredMin, authoredMax;
    Rect applied;
    bool fitted;

    protected override void Start()
    {
        m_panel ??= Node;
        canvas = m_panel.GetComponentInParent<Canvas>();
        authoredMin = m_panel.AnchorMin;
        authoredMax = m_panel.AnchorMax;
        fitted = true;
        Apply();
    }

    protected override void Update()
    {
        if (fitted && Engine.SafeArea != applied) Apply();
    }

    void Apply()
    {
        var panel = m_panel!;
        Rect safe = Engine.SafeArea;
        applied = safe;
        Rect area = canvas != null ? canvas.Node.WorldRect : Engine.CANVAS;
        if (area.Width <= 0f || area.Height <= 0f) return;
        if (safe.Width == area.Width && safe.Height == area.Height)
        {
            // Back to the whole screen after a change: undo the earlier fit.
            panel.AnchorMin = authoredMin;
            panel.AnchorMax = authoredMax;
            return;
        }
        panel.AnchorMin = new Vector2((safe.X - area.X) / area.Width, (safe.Y - area.Y) / area.Height);
        panel.AnchorMax = new Vector2((safe.XMax - area.X) / area.Width, (safe.YMax - area.Y) / area.Height);
    }

}
