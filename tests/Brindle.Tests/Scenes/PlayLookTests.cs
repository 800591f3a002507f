/*
 * Checks by rectangle arithmetic that the coin counter shown with the win or fail panel hides
 * nothing. Play brings up a real panel, Drawn lists what is visible in a subtree, and Overlap
 * compares each rectangle with the counter's once it has come to rest.
 */
using Brindle.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Scenes;

/// <summary>Where the play screen's panels and overlays put what they show, read from the tree.</summary>
public class PlayLookTests
{
    static bool Overlap(Rect a, Rect b)
    {
        // Rectangles that only share an edge have an intersection of zero width or height, so
        // touching does not count as overlapping.
        var common = Rect.Intersect(a, b);
        return common.Width > 0 && common.Height > 0;
    }

    /// <summary>The shown nodes of a subtree that draw something, with their names.</summary>
    static IEnumerable<(string Name, Rect Rect)> Drawn(Node node)
    {
        // An inactive node ends the walk for its whole subtree; an active one without a Graphic is
        // skipped but its children are still visited.
        if (!node.ActiveInHierarchy) yield break;
        if (node.GetComponent<Graphic>() != null) yield return (node.Name, node.WorldRect);
        for (int i = 0; i < node.ChildCount; i++)
            foreach (var d in Drawn(node.GetChild(i))) yield return d;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_coin_counter_of_the_win_and_fail_panels_covers_nothing_of_the_top_bar(bool win)
    {
        using var p = new Play(FLAT);
        GamePanelWithCoinCase panel;
        if (win)
        {
            WinTests.ClearBoard(p);
            panel = p.Game.winPanel!;
        }
        else
        {
            FailTests.Lose(p);
            panel = p.Game.failPanelObj!;
        }
        var coinCase = panel.coinCase!;
        // Measured earlier, a counter still sliding in would give a passing position.
        p.D.Until(() => coinCase.ActiveInHierarchy && !Tweens.IsTweening(coinCase), 8f);

        var counter = coinCase.WorldRect;
        Assert.True(counter.X >= -540 && counter.YMax <= 960, $"the counter at {counter} leaves the screen");
        var top = p.D.Engine.Find("TopPanel")!;
        Assert.False(Overlap(counter, top.WorldRect), $"the counter at {counter} lies on the top bar at {top.WorldRect}");
        foreach (var (name, rect) in Drawn(top))
            Assert.False(Overlap(counter, rect), $"the counter at {counter} covers {name} at {rect}");
        foreach (var (name, rect) in Drawn(panel.contentPanel!))
            Assert.False(Overlap(counter, rect), $"the counter at {counter} covers the card's {name} at {rect}");
    }
}
