using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Tests.Support;

namespace Brindle.Tests.Play;

/// <summary>
/// The deal a level start lays: decided by the solver before any layer comes in, on the frame
/// when that is quick and on a worker otherwise, with the screen taking no press meanwhile.
/// </summary>
public class LevelStartDealTests
{
    /// <summary>
    /// A play screen whose deals not settled on the frame wait, with its other work off the frame,
    /// until the test runs it; <paramref name="offFrame"/> sends every deal there.
    /// </summary>
    static PlayScreen Start(string catalogue, int seed, int level = 1, bool offFrame = false)
    {
        var p = new PlayScreen(catalogue, seed, waitForLayers: false, level: level);
        if (offFrame) p.Game.Flow.quickNodes = 0;
        return p;
    }

    static bool LaidSince(PlayScreen p, Board? before) =>
        p.Game.Board != null && p.Game.Board != before && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable;

    /// <summary>Runs the level start to its end, the work off the frame (if any) let through at once.</summary>
    static void Lay(PlayScreen p, Board? before = null) => p.D.Until(() =>
    {
        p.RunHeld();
        return LaidSince(p, before);
    }, 20f);

    static List<int[,]> Deal(Board board) => board.levelStatus.Select(g => (int[,])g.Clone()).ToList();

    static string[] Lines(PlayScreen p, LogLevel level, string start) =>
        p.D.Lines.Where(l => l.Level == level && l.Text.StartsWith(start, StringComparison.Ordinal)).Select(l => l.Text).ToArray();

    [Fact]
    public void Every_deal_laid_on_a_level_that_often_deals_lost_boards_is_clearable()
    {
        string catalogue = TowerLevels.CatalogueWith(TowerLevels.OftenLost());
        int putAside = 0;
        for (int seed = 1; seed <= 8; seed++)
        {
            using (var p = Start(catalogue, seed))
            {
                Lay(p);
                Assert.Equal(Verdict.Clearable, new Solver(p.Board).Solve());
                putAside += Lines(p, LogLevel.Info, "Level index 1: ").Count(l => l.Contains("put aside before one was proven clearable"));
                Assert.Empty(Lines(p, LogLevel.Warning, "Level index"));
            }
        }
        // Two deals in five of this level are lost: some of these starts drew one first.
        Assert.True(putAside > 0, "no start put a deal aside");
    }

    [Fact]
    public void When_no_draw_is_proven_clearable_the_last_is_laid_with_a_warning_and_play_goes_on()
    {
        using (var p = Start(TowerLevels.CatalogueWith(TowerLevels.AlwaysLost()), seed: 4))
        {
            Lay(p);
            Assert.Equal(
                ["Level index 1: none of " + Dealer.MAX_DRAWS + " deals was proven clearable; laying the last one (lost)"],
                Lines(p, LogLevel.Warning, "Level index"));
            Assert.Equal(Verdict.Lost, new Solver(p.Board).Solve());
            // The tower's top piece is free and takes a tap.
            p.Tap(p.Free().Single().Piece);
            p.Settle();
            Assert.Single(p.Game.Case.piecesInCase);
        }
    }

    [Fact]
    public void The_tutorial_level_lays_the_deal_it_draws_undecided_even_a_lost_one()
    {
        string catalogue = """{"maps":[""" + TowerLevels.Json(TowerLevels.Tutorial()) + "]}";
        int lost = 0;
        for (int seed = 1; seed <= 6; seed++)
        {
            using (var p = Start(catalogue, seed, level: 0, offFrame: true))
            {
                // Laid though nothing held is run: nothing went off the frame even with no nodes allowed on it.
                p.D.Until(() => LaidSince(p, null), 20f);
                Assert.Empty(Lines(p, LogLevel.Info, "Level index"));
                Assert.Empty(Lines(p, LogLevel.Warning, "Level index"));
                // The lesson's six pieces stand where it points.
                for (int i = 0; i < 6; i++) Assert.Equal(1 + i / 3, p.Board.GetLevelStatus(MapCheck.TUTORIAL_LAYER, i / 3, i % 3));
                if (new Solver(p.Board).Solve() == Verdict.Lost) lost++;
            }
        }
        Assert.True(lost > 0, "no seed dealt the lesson level a lost board");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_seed_lays_the_same_deal_whether_it_was_decided_on_the_frame_or_off_it(int seed)
    {
        string catalogue = TowerLevels.CatalogueWith(TowerLevels.OftenLost());
        var laid = new List<List<int[,]>>();
        foreach (bool offFrame in new[] { false, false, true })
        {
            using (var p = Start(catalogue, seed, offFrame: offFrame))
            {
                Lay(p);
                laid.Add(Deal(p.Board));
            }
        }
        Assert.Equal(laid[0], laid[1]);
        Assert.Equal(laid[0], laid[2]);
    }

    [Fact]
    public void A_deal_settled_on_the_frame_comes_in_as_the_bars_end_their_slide()
    {
        using (var p = Start(PlayLevels.FLAT, seed: 1))
        {
            // Nothing held is run: a deal that went off the frame would never come in.
            int frames = 0;
            while (p.Game.Layout.subLvlPanels.Count == 0 && frames < 100)
            {
                p.D.Frame();
                frames++;
            }

            // The bars slide for their whole time; the frame after, the routine lays the layers.
            int slide = (int)MathF.Ceiling(GameManager.GoInAnimationDuration / Driver.FRAME);
            Assert.InRange(frames, slide, slide + 2);
            Assert.False(Tweens.IsTweening(p.Game.Scene.playCasePanel));
        }
    }

    /// <summary>Every press a player has on the play screen, none of which may act while the deal is decided.</summary>
    static void PressEverything(PlayScreen p)
    {
        p.D.Tap(p.Game.Scene.pauseBtn!.Node);
        p.D.Press(Key.Escape);
        p.D.Press(Key.H);
        p.D.Press(Key.R);
        p.D.Engine.Keyboard.Press(Key.LeftControl);
        p.D.Press(Key.Z);
        p.D.Engine.Keyboard.Release(Key.LeftControl);
        p.D.Tap(p.Game.Scene.boardPanel.WorldCenter);
    }

    static void AssertDeciding(PlayScreen p, Board? before)
    {
        Assert.NotEqual(0, p.D.Engine.Workers.Pending);
        Assert.Equal(PlayPhase.Opening, p.Game.Gate.Phase);
        Assert.Same(before, p.Game.Board);
        Assert.Empty(p.Game.Layout.subLvlPanels);
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.False(p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false);
        Assert.False(p.Game.Scene.pauseBtn!.Interactable);
    }

    [Fact]
    public void While_a_deal_is_decided_off_the_frame_the_bars_stand_empty_and_no_press_acts()
    {
        using (var p = Start(TowerLevels.CatalogueWith(TowerLevels.OftenLost()), seed: 3, offFrame: true))
        {
            p.D.Frame();
            var top = p.Game.Scene.topPanel;
            // Well past the bars' slide: they are in, the board is not.
            p.D.Step(2f);
            var barsIn = top.LocalPosition;
            AssertDeciding(p, null);

            PressEverything(p);
            p.D.Step(0.5f);
            AssertDeciding(p, null);
            Assert.Equal(barsIn, top.LocalPosition);

            p.RunHeld();
            p.D.Until(() => LaidSince(p, null));
            Assert.Equal(Verdict.Clearable, new Solver(p.Board).Solve());
            Assert.Equal(12, p.Board.levelStatus.Sum(layer => layer.Cast<int>().Count(type => type > 0)));
            p.Tap(p.Free().Single().Piece);
            p.Settle();
            Assert.Single(p.Game.Case.piecesInCase);
        }
    }

    [Fact]
    public void A_restart_decided_off_the_frame_lays_its_new_deal_only_once_decided()
    {
        using (var p = Start(TowerLevels.CatalogueWith(TowerLevels.OftenLost()), seed: 6))
        {
            Lay(p);
            var before = p.Board;
            p.TapType(p.Free().Single().Type);
            p.Settle();

            p.Game.Flow.quickNodes = 0;
            p.D.Tap(p.Game.Scene.pauseBtn!.Node);
            p.D.Step(0.7f);
            p.D.Tap(p.D.Engine.Find("PlayBtnPauseRestart")!);
            p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Opening && !(p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false));
            p.D.Step(1f);
            AssertDeciding(p, before);

            PressEverything(p);
            AssertDeciding(p, before);

            p.RunHeld();
            p.D.Until(() => LaidSince(p, before));
            Assert.Empty(p.Game.Case.piecesInCase);
            Assert.Equal(Verdict.Clearable, new Solver(p.Board).Solve());
            Assert.Single(p.Free());
        }
    }
}
