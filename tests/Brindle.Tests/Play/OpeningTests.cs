using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Tests.Support;

namespace Brindle.Tests.Play;

/// <summary>The level's opening on the shipped levels that take it longest: how long it takes, and where its layers are seen.</summary>
public class OpeningTests
{
    /// <summary>The shipped level with the most pieces, and the first with the most layers.</summary>
    static int[] LargestLevels()
    {
        var levels = Repository.Levels();
        int Pieces(Map m) => m.map!.Sum(row => BitOperations.PopCount((uint)row));
        return new[] { levels.IndexOf(levels.MaxBy(Pieces)!), levels.IndexOf(levels.MaxBy(m => m.layer)!) }.Distinct().ToArray();
    }

    public static TheoryData<int> Largest() => new(LargestLevels());

    static PlayScreen Opening(int level) => new(Repository.CatalogueText, waitForLayers: false, level: level);

    [Theory]
    [MemberData(nameof(Largest))]
    public void From_the_bars_to_the_first_tap_the_opening_takes_at_most_ninety_frames(int level)
    {
        using var p = Opening(level);
        var top = p.Game.Scene.topPanel;
        int frames = 0;
        while (!p.Game.Gate.Takes(PlayInput.PieceTap))
        {
            Assert.True(frames < 600, "the opening never ended");
            p.D.Frame();
            frames++;
            // The bars start in the first frame.
            if (frames == 1) Assert.True(Tweens.IsTweening(top), "the bars did not start in the first frame");
        }
        Assert.Equal(Repository.Levels()[level].layer, p.Game.Layout.subLvlPanels.Count);
        Assert.True(frames <= 90, $"level index {level} ({p.Game.Layout.subLvlPanels.Count} layers) took {frames} frames from the bars to the first tap");
        // The tap is taken on a laid board: every covered piece is darkened by then.
        AssertCoversFollowTheBoard(p);
    }

    static void AssertCoversFollowTheBoard(PlayScreen p)
    {
        var board = p.Board;
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                {
                    if (board.GetPiece(l, r, c) is not PlayPieceBtn piece) continue;
                    bool covered = board.BeingCovered(l, r, c);
                    Assert.True(piece.IsEnabled != covered && piece.coverPanel.Node.ActiveSelf == covered, $"the piece of cell {l}/{r}/{c} is {(covered ? "covered" : "free")} but looks otherwise");
                }
    }

    /// <summary>What of the node is drawn: its rectangle cut to every clip it lies in.</summary>
    static Rect Visible(Node node)
    {
        var rect = node.WorldRect;
        for (var up = node.Parent; up != null; up = up.Parent)
            if (up.GetComponent<RectMask>() != null) rect = Rect.Intersect(rect, up.WorldRect);
        return rect;
    }

    [Theory]
    [MemberData(nameof(Largest))]
    public void In_no_frame_of_the_opening_or_a_refresh_is_a_layer_seen_below_the_case_s_upper_edge_or_over_the_top_bar(int level)
    {
        using var p = Opening(level);
        var top = p.Game.Scene.topPanel.WorldRect;
        // The booster bar from 1530 and the banner band from 1750 down lie below the case's tray.
        var tray = p.Game.Scene.caseTray!.WorldRect;
        Assert.True(tray.Y > 960 - 1530);
        int cut = 0;
        void Check(string when)
        {
            var pieces = new List<PlayPieceBtn>();
            p.Game.Scene.boardPanel.GetComponentsInChildren(pieces);
            foreach (var piece in pieces)
            {
                if (!piece.Node.ActiveInHierarchy) continue;
                var seen = Visible(piece.Node);
                if (seen.Width <= 0 || seen.Height <= 0) continue;
                if (piece.Node.WorldRect.Y < tray.YMax - 0.5f) cut++;
                Assert.True(seen.Y >= tray.YMax - 0.5f && seen.YMax <= top.Y + 0.5f,
                    $"{when}: a piece is seen at {seen}, outside the band from the top bar at {top.Y} to the case at {tray.YMax}");
            }
        }
        while (!p.Game.Gate.Takes(PlayInput.PieceTap))
        {
            p.D.Frame();
            Check("opening");
        }
        p.Stock(refresh: 1);
        p.D.Press(Key.R);
        Assert.Equal(PlayPhase.Refreshing, p.Game.Gate.Phase);
        while (p.Game.Gate.Phase == PlayPhase.Refreshing)
        {
            p.D.Frame();
            Check("refresh");
        }
        // Layers coming in from below did reach under the case, where they were cut.
        Assert.True(cut > 0, "no layer ever reached below the case's upper edge");
    }

    [Fact]
    public void A_long_frame_in_the_opening_brings_layers_at_once_and_each_still_darkens_where_covered()
    {
        using var p = Opening(LargestLevels()[^1]);
        p.D.Until(() => p.Game.Layout.subLvlPanels.Count > 0 && p.Game.Layout.subLvlPanels[0].ActiveSelf);
        p.D.Frames(3);
        // A stalled frame counts as a third of a second at most: three layers come in it, and the
        // second is due to darken by its end.
        p.D.Engine.Tick(1f / 3f);
        p.D.Until(() => p.Game.Gate.Takes(PlayInput.PieceTap));
        AssertCoversFollowTheBoard(p);
    }
}
