using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>
/// The booster spotlight: a darkening image drawn everywhere except over <see cref="target"/>'s
/// rectangle, which also takes the taps there. The hole follows the target every frame.
/// </summary>
public sealed class InvertMask : Component
{
    public Image? image;
    public Node? target;

    protected override void Awake() => image ??= GetComponent<Image>();

    protected override void LateUpdate() => Refresh();

    /// <summary>Puts the hole on the target now (late update does it each frame).</summary>
    public void Refresh()
    {
        if (image == null) return;
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            image.Hole = null;
            return;
        }
        image.Hole = image.Node.WorldMatrix.Inverse().Bounds(target.WorldRect);
    }
}
