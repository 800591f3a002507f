using System.Collections;
using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>The panel of a lost level: the revive prompt bobs while it is shown.</summary>
public sealed class GameFailPanel : GamePanelWithCoinCase
{
    public Graphic? recallMessage;

    public override IEnumerator EnableAnimation()
    {
        yield return base.EnableAnimation();
        if (recallMessage != null) Motion.PunchPosition(recallMessage.Node, new Vector2(0, 10), 0.8f, vibrato: 1, elasticity: 0)?.SetLoops(-1, LoopType.Incremental);
    }

    public override IEnumerator DisableAnimation()
    {
        yield return base.DisableAnimation();
        if (recallMessage != null) Tweens.Kill(recallMessage.Node);
    }
}
