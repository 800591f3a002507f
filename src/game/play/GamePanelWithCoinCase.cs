using System.Collections;
using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>A panel with a coin counter box that slides in from the left after the panel drops in.</summary>
public class GamePanelWithCoinCase : GamePanel
{
    public const float COIN_CASE_SLIDE = 1000f;
    public const float COIN_CASE_DURATION = 0.5f;

    public Node? coinCase;

    Vector2? coinCaseRest;

    public override IEnumerator EnableAnimation()
    {
        yield return base.EnableAnimation();
        if (coinCase == null) yield break;
        coinCase.SetActive(true);
        var rest = RestOf(coinCase, ref coinCaseRest);
        coinCase.Position = rest - new Vector2(COIN_CASE_SLIDE, 0);
        yield return coinCase.Move(rest, COIN_CASE_DURATION).SetEase(Ease.InOutBack);
    }

    public override IEnumerator DisableAnimation()
    {
        var rest = coinCase == null ? Vector2.Zero : RestOf(coinCase, ref coinCaseRest);
        coinCase?.Move(rest - new Vector2(COIN_CASE_SLIDE, 0), COIN_CASE_DURATION).SetEase(Ease.InOutBack);
        yield return base.DisableAnimation();
        if (coinCase != null)
        {
            coinCase.Position = rest;
            coinCase.SetActive(false);
        }
        yield return null;
    }
}

/// <summary>The panel of a lost level: the revive prompt bobs while it is shown.</summary>
public sealed class GameFailPanel : GamePanelWithCoinCase
{
    public Graphic? recallMessage;

    public override IEnumerator EnableAnimation()
    {
        yield return base.EnableAnimation();
        recallMessage?.Node.PunchPosition(new Vector2(0, 10), 0.8f, vibrato: 1, elasticity: 0).SetLoops(-1, LoopType.Incremental);
    }

    public override IEnumerator DisableAnimation()
    {
        yield return base.DisableAnimation();
        if (recallMessage != null) Tweens.Kill(recallMessage.Node);
    }
}
