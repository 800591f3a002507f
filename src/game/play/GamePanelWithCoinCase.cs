using System.Collections;
using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>A panel with a coin counter box that slides in from the left after the panel drops in (fades in, with reduced motion).</summary>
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
        // Shown again in the middle of a move: it slides to where the screen laid it.
        coinCase.Position = RestOf(coinCase, ref coinCaseRest);
        yield return Motion.SlideIn(coinCase, new Vector2(-COIN_CASE_SLIDE, 0), COIN_CASE_DURATION, Ease.InOutBack);
    }

    public override IEnumerator DisableAnimation()
    {
        var rest = coinCase == null ? Vector2.Zero : RestOf(coinCase, ref coinCaseRest);
        if (coinCase != null) Motion.SlideOut(coinCase, new Vector2(-COIN_CASE_SLIDE, 0), COIN_CASE_DURATION, Ease.InOutBack);
        yield return base.DisableAnimation();
        if (coinCase != null)
        {
            coinCase.Position = rest;
            Motion.Unfade(coinCase);
            coinCase.SetActive(false);
        }
        yield return null;
    }
}
