using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>The play screen on the headless engine: the case, triples, the end of a level, played through the pointer as a player would.</summary>
public class PlaySceneTests
{
    [Fact]
    public void Closing_the_window_during_a_level_tears_the_screen_down_without_a_warning()
    {
        using var p = new PlayScreen(FLAT);
        var player = PlayerData.Instance!;
        player.requestLevel = 0;
        // As the window's close does: quit, then the tree goes.
        p.D.Engine.Quit();
        p.D.Engine.Dispose();
        Assert.Equal(-1, player.requestLevel);
        Assert.DoesNotContain(p.D.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Pieces_group_by_type_and_a_triple_vanishes_before_the_rest_slides_left()
    {
        using var p = new PlayScreen(FLAT);
        p.TapType(1);
        p.TapType(2);
        p.TapType(1);
        p.Settle();
        Assert.Equal(new[] { 1, 1, 2 }, p.CaseTypes());

        var b = p.Game.piecesInCase[2].piece;
        p.TapType(1);
        p.D.Until(() => p.Game.piecesInCase.Count == 1);
        Assert.Same(b, p.Game.piecesInCase[0].piece);
        // The removed entries' pieces shrink for 0.46 s before the rest is re-laid.
        p.D.Step(0.4f);
        Assert.False(b.movingFlag);
        Assert.True(p.Game.tripleDestroyFlag);
        p.D.Step(0.1f);
        Assert.False(p.Game.tripleDestroyFlag);
        p.Settle();
        Assert.True(Vector2.Distance(p.Game.PiecePosInCase(0), b.Node.Position) < 0.5f);
    }

    [Theory]
    [InlineData("piece old parent ", LogLevel.Info)]
    [InlineData("piece new parent ", LogLevel.Info)]
    [InlineData("MovePieceToCase 1 ", LogLevel.Debug)]
    [InlineData("MovePieceToCase 2 ", LogLevel.Debug)]
    [InlineData("MovePieceToCase 3 ", LogLevel.Info)]
    [InlineData("triple happen at ", LogLevel.Warning)]
    [InlineData("before triple playcase ", LogLevel.Info)]
    [InlineData("triple playcase", LogLevel.Info)]
    public void The_play_loop_lines_of_a_triple_are_at_their_levels(string start, LogLevel level)
    {
        using var p = new PlayScreen(FLAT);
        for (int k = 0; k < 3; k++) p.TapType(1);
        p.Settle();
        var lines = p.D.Lines.Where(l => l.Text.StartsWith(start)).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(level, l.Level));
    }

    [Theory]
    [InlineData(4, true, 7)]
    [InlineData(3, false, 4)]
    public void A_seventh_piece_loses_unless_it_completes_a_triple(int last, bool loses, int inCase)
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3 }) p.TapType(type);
        p.TapType(last);
        p.Settle();
        Assert.Equal(loses, p.D.Lines.Any(l => l.Text == "Lose game"));
        Assert.Equal(inCase, p.Game.piecesInCase.Count);
        Assert.Equal(loses, p.Game.playTimer.pause);
    }

    [Fact]
    public void An_eighth_tap_is_ignored()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3, 4 }) p.TapType(type);
        p.Settle();
        var spare = p.FreeOf(4);
        p.Tap(spare);
        p.Settle();
        Assert.Equal(7, p.Game.piecesInCase.Count);
        Assert.NotSame(p.Game.playCasePanel, spare.Node.Parent);
    }

    [Fact]
    public void Quick_taps_while_a_triple_is_pending_never_send_more_than_seven_pieces()
    {
        using var p = new PlayScreen(FLAT);
        p.TapType(1);
        p.TapType(2);
        p.Settle();
        // While a triple is pending (its leftmost piece still sliding), tapped pieces fly but wait to
        // enter the list; none of these six makes a triple.
        p.Game.tripleFlag = true;
        var sixth = p.Free().Where(f => f.Type == 2).Select(f => f.Piece).First();
        foreach (int type in new[] { 3, 3, 4, 4, 1 }) p.TapType(type);
        p.Tap(sixth);
        p.Game.tripleFlag = false;
        p.Settle();

        Assert.Equal(GameManager.caseLimit, p.Game.piecesInCase.Count);
        Assert.Equal(GameManager.caseLimit, p.D.Engine.Find("PlayCasePanel")!.ChildCount);
        Assert.NotSame(p.Game.playCasePanel, sixth.Node.Parent);
        Assert.Contains(p.D.Lines, l => l.Text == "Lose game");
    }

    [Fact]
    public void Two_flights_completing_two_triples_add_ten_seconds_in_one_check()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2 }) p.TapType(type);
        p.Settle();
        p.D.Step(20f);
        float before = p.Game.playTimer.timeRemain;
        // Both land in the same check: the second flight does it.
        p.D.Engine.Pointer.Tap(p.FreeOf(1).Node.WorldCenter);
        p.D.Engine.Pointer.Tap(p.FreeOf(2).Node.WorldCenter);
        p.D.Frame();
        Assert.Equal(2, p.Game.movingPieceCount);
        p.Settle();
        Assert.Empty(p.Game.piecesInCase);
        Assert.InRange(p.Game.playTimer.timeRemain - before, 9.0f, 10.0f);
    }

    [Fact]
    public void A_piece_tapped_during_a_removal_flies_past_the_vanishing_pieces_first()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 2, 1, 1 }) p.TapType(type);
        p.Settle();
        p.TapType(1);
        p.D.Until(() => p.Game.tripleDestroyFlag && !p.Game.tripleFlag);
        var late = p.FreeOf(3);
        p.Tap(late);
        // One entry is left in the list; the flight aims past the three shrinking pieces, at slot 1 + 3,
        // and lands there before the removal is over.
        p.D.Until(() => !late.movingFlag || !p.Game.tripleDestroyFlag);
        Assert.True(p.Game.tripleDestroyFlag);
        Assert.True(Vector2.Distance(p.Game.PiecePosInCase(4), late.Node.Position) < 0.5f);
        p.D.Until(() => !p.Game.tripleDestroyFlag);
        p.Settle();
        Assert.True(Vector2.Distance(p.Game.PiecePosInCase(1), late.Node.Position) < 0.5f);
    }

    [Fact]
    public void A_covered_piece_refuses_the_tap_and_is_freed_when_the_piece_above_leaves()
    {
        using var p = new PlayScreen(STACKED);
        var covered = (PlayPieceBtn)p.Board.GetPiece(0, 0, 1)!;
        Assert.True(p.Board.BeingCovered(0, 0, 1));
        Assert.False(covered.IsEnabled);
        // Its upper-left corner shows beside the piece above, which lies half a cell right and down.
        Rect seen = covered.Node.WorldRect;
        Vector2 corner = new(seen.X + seen.Width * 0.15f, seen.YMax - seen.Height * 0.15f);
        Assert.Same(covered.Node, p.D.Engine.Pointer.Raycast(corner));
        p.D.Tap(corner);
        Assert.Empty(p.Game.piecesInCase);

        p.Tap((PlayPieceBtn)p.Board.GetPiece(1, 0, 0)!);
        p.Tap((PlayPieceBtn)p.Board.GetPiece(1, 0, 1)!);
        Assert.True(covered.IsEnabled);
        p.D.Tap(corner);
        Assert.Same(p.Game.playCasePanel, covered.Node.Parent);
    }

    [Fact]
    public void Taps_during_the_opening_are_ignored_and_the_clock_starts_with_the_first_accepted_one()
    {
        using var p = new PlayScreen(FLAT, waitForLayers: false);
        p.D.Until(() => p.Game.subLvlMovingFlag);
        var piece = (PlayPieceBtn)p.Board.GetPiece(0, 0, 0)!;
        p.D.Until(() => piece.Node.ActiveInHierarchy);
        p.Tap(piece);
        Assert.Empty(p.Game.piecesInCase);
        Assert.False(p.Game.playTimer.isTimeRunning);

        p.D.Until(() => !p.Game.subLvlMovingFlag);
        p.Tap(piece);
        Assert.Single(p.Game.piecesInCase);
        Assert.True(p.Game.playTimer.isTimeRunning);
    }

    [Fact]
    public void Clearing_the_board_wins_with_the_stars_of_the_time_left()
    {
        using var p = new PlayScreen(FLAT);
        for (int type = 1; type <= 4; type++)
        {
            for (int k = 0; k < 3; k++) p.TapType(type);
            p.Settle();
            if (type == 1) p.D.Step(50f);
        }
        p.D.Step(0.5f);
        // About 50 s of 100 left after the wait, then three triples give 15 back: two stars.
        Assert.Contains(p.D.Lines, l => l.Text == "win star 2");
        Assert.True(p.Game.playTimer.pause);
        Assert.True(p.Game.WinAlready());
    }

    [Fact]
    public void The_first_level_on_a_fresh_install_deals_types_one_and_two_on_the_tutorial_cells()
    {
        using var d = new Driver(3);
        GameScenes.EnsureShell();
        var board = new Board(0, LevelMap.Instance!, d.Engine.Random);
        Assert.True(board.IsBuilt);
        for (int c = 0; c < 3; c++)
        {
            Assert.Equal(1, board.GetLevelStatus(1, 0, c));
            Assert.Equal(2, board.GetLevelStatus(1, 1, c));
        }
    }

    [Fact]
    public void A_malformed_level_is_refused_with_an_error_naming_it_and_nothing_is_laid()
    {
        // Level 1 has an entry with more bits than its three columns.
        const string BROKEN = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":1,"row":1,"col":3,"time":60,"map":[15]}]}""";
        using var p = new PlayScreen(BROKEN, waitForLayers: false);
        p.D.Step(1f);
        Assert.Null(p.Game.Board);
        Assert.Contains(p.D.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("level 1"));
        Assert.Equal(0, p.D.Engine.Find("BoardPanel")!.ChildCount);
        Assert.False(p.Game.undoBtn!.Interactable);
        // Pause still leads home.
        Assert.True(p.Game.pauseBtn!.IsInteractable());
    }

    [Fact]
    public void The_level_label_names_the_playing_level_counted_from_one()
    {
        using var p = new PlayScreen(FLAT);
        Assert.Equal("Level 2", p.Game.lvlTxt.Text);
    }
}
