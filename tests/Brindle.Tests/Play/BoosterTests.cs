using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>Undo, hint and refresh, and the booster buttons with their unlock, on the play screen.</summary>
public class BoosterTests
{
    /// <summary>The first level and twelve flat ones: every level index up to the last unlock and one past it.</summary>
    static readonly string THIRTEEN = FirstAndFlat(12);

    [Theory]
    [InlineData(3, -1, -1, -1)]
    [InlineData(4, 6, -1, -1)]
    [InlineData(7, -1, -1, -1)]
    [InlineData(8, -1, 6, -1)]
    [InlineData(10, -1, -1, -1)]
    [InlineData(11, -1, -1, 6)]
    [InlineData(12, -1, -1, -1)]
    public void Each_booster_unlocks_with_six_on_its_own_level_only(int level, int undo, int hint, int refresh)
    {
        using var p = new PlayScreen(THIRTEEN, level: level);
        // Undo comes with the first tap; hint and refresh with the opening.
        p.TapType(1);
        p.Settle();
        var player = PlayerData.Instance!;
        Assert.Equal((undo, hint, refresh), (player.undoLeft, player.hintsLeft, player.refreshLeft));
        Assert.Equal(undo + hint + refresh > -3, p.D.Engine.Find("BoosterUnlock")?.ActiveSelf == true);
    }

    [Fact]
    public void While_an_unlock_is_presented_only_the_presented_booster_is_taken()
    {
        using var p = new PlayScreen(THIRTEEN, waitForLayers: false, level: BoosterUnlockLogic.Hint_Unlock_Lvl);
        PlayerData.Instance!.undoLeft = PlayerData.Instance.refreshLeft = 3;
        p.D.Until(() => p.D.Engine.Find("BoosterUnlock")?.ActiveSelf == true);
        var gate = p.Game.Gate;
        Assert.Equal(PlayPhase.Lesson, gate.Phase);
        Assert.Equal((GateAnswer.Refuse, GateAnswer.Take, GateAnswer.Refuse),
            (gate.Answer(PlayInput.Undo), gate.Answer(PlayInput.Hint), gate.Answer(PlayInput.Refresh)));
        p.D.Tap(p.Game.hintBtn!.Node);
        p.Settle();
        Assert.Equal(PlayPhase.Playing, gate.Phase);
        Assert.Equal(GateAnswer.Take, gate.Answer(PlayInput.Undo));
    }

    [Theory]
    [InlineData(99, 40)]
    [InlineData(100, 55)]
    [InlineData(150, 55)]
    public void A_count_of_a_hundred_or_more_shows_in_font_size_55_and_a_smaller_one_in_the_badge_s_own(int count, int fontSize)
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.hintsLeft = count;
        var badge = p.Game.hintBoosterBtn!;
        badge.Init();
        Assert.Equal((count.ToString(), (float)fontSize), (badge.countTxt!.Text, badge.countTxt.FontSize));
    }

    /// <summary>Runs a controller routine to its end, as a booster button does.</summary>
    static void Run(PlayScreen p, System.Collections.IEnumerator routine)
    {
        var r = p.Game.StartRoutine(routine);
        p.D.Until(() => r.IsDone);
        p.Settle();
    }

    [Theory]
    [InlineData(new[] { 1, 1, 2 }, new[] { 1 })]
    [InlineData(new[] { 2, 1 }, new[] { 2, 2 })]
    public void A_hint_completes_a_pair_with_one_tap_and_a_single_with_two(int[] inCase, int[] hinted)
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in inCase) p.TapType(type);
        p.Settle();
        Assert.True(p.Game.HintsAvailable());
        Assert.Equal(hinted, p.Game.hintMoveList.Select(v => TypeOf(p, v)));
        Run(p, p.Game.Hints());
        Assert.Contains(p.D.Lines, l => l.Text == "Hints condition");
        Assert.Equal(inCase.Length + hinted.Length - 3, p.Game.piecesInCase.Count);
    }

    static int TypeOf(PlayScreen p, PlayPieceBtn view)
    {
        p.Board.FindPieceLocation(view, out int l, out int r, out int c);
        return p.Board.GetLevelStatus(l, r, c);
    }

    [Fact]
    public void On_an_empty_case_the_hint_takes_the_first_type_with_three_covered_pieces_included()
    {
        using var p = new PlayScreen(STACKED);
        Assert.True(p.Game.HintsAvailable());
        var hinted = p.Game.hintMoveList.ToList();
        Assert.Equal(3, hinted.Count);
        // The upper layer is scanned first: its three pieces, though the board's type is all one.
        Assert.All(hinted, v => Assert.True(p.Board.FindPieceLocation(v, out int l, out _, out _) && l == 1));
        Run(p, p.Game.Hints());
        Assert.Empty(p.Game.piecesInCase);
        Assert.Equal(6, p.Free().Count);
    }

    [Fact]
    public void Six_in_the_case_with_no_pair_to_complete_gives_no_hint()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3 }) p.TapType(type);
        p.Settle();
        var board = p.Board;
        // While a third piece of a pair is on the board, the hint completes it.
        Assert.Single(p.Game.FindAdditionalPieceToHint()!);
        // With those gone, only the fourth type is left: the case is too full to start a triple.
        foreach (int type in new[] { 1, 2, 3 })
        {
            var last = p.FreeOf(type);
            board.FindPieceLocation(last, out int l, out int r, out int c);
            board.SetLevelStatus(l, r, c, 0);
        }
        Assert.False(p.Game.HintsAvailable());
        Assert.Empty(p.Game.hintMoveList);
    }

    [Fact]
    public void Undo_takes_back_the_rightmost_piece_and_covers_the_piece_below_it_again()
    {
        using var p = new PlayScreen(STACKED);
        var above = (PlayPieceBtn)p.Board.GetPiece(1, 0, 0)!;
        var neighbour = (PlayPieceBtn)p.Board.GetPiece(1, 0, 1)!;
        var below = (PlayPieceBtn)p.Board.GetPiece(0, 0, 0)!;
        p.Tap(neighbour);
        p.Tap(above);
        p.Settle();
        Assert.True(below.IsEnabled);

        Assert.True(p.Game.UndoMovePossible());
        var rightmost = p.Game.piecesInCase[^1].piece;
        Run(p, p.Game.UndoMove());
        Assert.Single(p.Game.piecesInCase);
        Assert.Same(p.D.Engine.Find("subLevelPanel1"), rightmost.Node.Parent);
        Assert.Equal(new Vector2(p.Game.playPieceScale), rightmost.Node.LocalScale);
        Assert.True(p.Board.GetLevelStatus(1, 0, rightmost == above ? 0 : 1) > 0);
        if (rightmost == above) Assert.False(below.IsEnabled);

        Run(p, p.Game.UndoMove());
        Assert.Empty(p.Game.piecesInCase);
        Assert.False(below.IsEnabled);
        Assert.False(p.Game.UndoMovePossible());
    }

    [Fact]
    public void A_hinted_piece_taken_from_under_others_comes_home_covered_by_undo()
    {
        const int A = 1, B = 2, C = 3;
        using var p = new PlayScreen("""{"maps":[""" + FIRST + """,{"lvl":1,"layer":2,"type":3,"row":3,"col":3,"time":100,"map":[7,7,7,7,7,7]}]}""");
        // Lower layer: B A B / C A A / C A A; upper: A B B / B C C / C B C.
        p.Deal(B, A, B, C, A, A, C, A, A, A, B, B, B, C, C, C, B, C);
        PlayerData.Instance!.hintsLeft = 3;
        PlayerData.Instance.undoLeft = 3;
        p.Tap(p.At(1, 0, 0));
        p.Settle();
        // No A is left above: the hint takes two from under the upper layer.
        p.D.Press(Key.H);
        var hinted = p.Game.piecesInCase[^1].piece;
        Assert.Same(p.At(0, 1, 1), hinted);
        p.D.Press(Key.Z, Key.LeftControl);
        p.Settle();
        p.D.Step(0.5f);

        Assert.True(p.Board.BeingCovered(0, 1, 1));
        Assert.False(hinted.IsEnabled);
        Assert.True(hinted.coverPanel.Node.ActiveSelf);
    }

    [Fact]
    public void Refresh_with_one_piece_left_only_replays_the_layers()
    {
        using var p = new PlayScreen(FLAT);
        // Leave one piece: clear all others from the type grid as if they had gone.
        var keep = p.FreeOf(1);
        foreach (var (piece, _) in p.Free())
        {
            if (piece == keep) continue;
            p.Board.FindPieceLocation(piece, out int l, out int r, out int c);
            p.Board.SetLevelStatus(l, r, c, 0);
        }
        Vector2 place = keep.Node.Position;
        var refresh = p.Game.StartRoutine(p.Game.Refresh());
        p.D.Until(() => p.Game.subLvlMovingFlag);
        p.D.Until(() => refresh.IsDone);
        Assert.True(Vector2.Distance(place, keep.Node.Position) < 0.5f);
        Assert.Equal(1, TypeOf(p, keep));
        Assert.True(p.Game.refreshBtn!.Interactable);
    }

    [Fact]
    public void The_count_badge_refuses_while_a_restart_lays_the_new_board_and_costs_nothing()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.hintsLeft = 3;
        p.Game.hintBoosterBtn!.Init();
        var lost = p.Board;
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        // The old board's pieces are back in the pool; the bars are sliding in.
        p.D.Step(0.2f);
        Assert.Empty(p.Game.subLvlPanels);
        p.D.Tap(p.Game.hintBoosterBtn.Node);
        p.D.Until(() => p.Game.Board != lost && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable);
        p.D.Step(1f);
        Assert.Equal(3, PlayerData.Instance.hintsLeft);
        Assert.Empty(p.Game.piecesInCase);
        Assert.Equal(0, p.Game.movingPieceCount);
        Assert.Equal(12, p.Free().Count);
    }

    /// <summary>The first level and four flat ones: index 4 is where undo unlocks.</summary>
    static readonly string UNDO_LEVEL = FirstAndFlat(4);

    [Fact]
    public void Undo_unlocks_on_the_first_tap_of_its_level_with_six_and_a_tap_on_it_spends_one_and_undoes()
    {
        using var p = new PlayScreen(UNDO_LEVEL, level: BoosterUnlockLogic.Undo_Unlock_Lvl);
        var undo = (PlayBoosterBtn)p.D.Engine.Find("PlayBtnUndo")!.GetComponent<PlayBtnUndo>()!;
        Assert.Equal(-1, PlayerData.Instance!.undoLeft);
        Assert.False(p.D.Engine.Find("PlayUndoBoosterBtn")?.ActiveSelf ?? false);

        p.TapType(1);
        Assert.Equal(BoosterUnlockLogic.givenBooster, PlayerData.Instance.undoLeft);
        Assert.True(p.D.Engine.Find("BoosterUnlock")!.ActiveSelf);
        Assert.NotNull(p.D.Engine.Find("HandPointDown"));
        Assert.Equal("6", p.D.Engine.Find("PlayUndoBoosterBtn")!.Find("Count")!.GetComponent<Label>()!.Text);
        p.Settle();

        p.D.Tap(undo.Node);
        p.Settle();
        p.D.Step(0.5f);
        Assert.Equal(5, PlayerData.Instance.undoLeft);
        Assert.Null(p.D.Engine.Find("BoosterUnlock"));
        Assert.Empty(p.Game.piecesInCase);
        Assert.Same(p.D.Engine.Find("BotBtnPanel"), undo.Node.Parent);
        Assert.Equal(1, p.D.Engine.Store.GetInt("undo_used"));
    }

    [Fact]
    public void A_refused_booster_shakes_back_to_its_place_and_costs_nothing()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.undoLeft = 3;
        var undo = p.D.Engine.Find("PlayBtnUndo")!;
        Vector2 place = undo.LocalPosition;
        // Nothing in the case: nothing to undo. Ctrl+Z goes through the same button.
        p.D.Press(Key.Z, Key.LeftControl);
        p.D.Frames(3);
        Assert.NotEqual(place, undo.LocalPosition);
        Assert.Equal("Brindle_Refuse", p.D.Engine.Audio.LastPlayed);
        p.D.Step(0.5f);
        Assert.Equal(place, undo.LocalPosition);
        Assert.Equal(3, PlayerData.Instance.undoLeft);
    }

    [Fact]
    public void Undo_s_key_is_ctrl_and_z_together()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.undoLeft = 3;
        p.TapType(1);
        p.Settle();
        p.D.Press(Key.Z);
        p.D.Press(Key.LeftControl);
        p.Settle();
        Assert.Single(p.Game.piecesInCase);
        p.D.Press(Key.Z, Key.LeftControl);
        p.Settle();
        Assert.Empty(p.Game.piecesInCase);
        Assert.Equal(2, PlayerData.Instance.undoLeft);
    }

    [Fact]
    public void A_booster_key_does_nothing_under_the_pause_panel()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.refreshLeft = 3;
        p.Game.refreshBoosterBtn!.Init();
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(0.7f);
        var place = p.Game.boardPanel.Position;
        p.D.Press(Key.R);
        p.D.Step(0.3f);
        Assert.Equal(3, PlayerData.Instance.refreshLeft);
        Assert.Equal(place, p.Game.boardPanel.Position);
        // Back in the level the key works.
        p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
        p.D.Step(1f);
        p.D.Press(Key.R);
        Assert.Equal(2, PlayerData.Instance.refreshLeft);
    }

    [Fact]
    public void The_tenth_use_of_a_booster_sends_its_event_once()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.hintsLeft = 20;
        p.D.Engine.Store.SetInt("hint_used", 8);
        var hint = p.D.Engine.Find("PlayBtnHint")!;
        int Sent() => File.Exists(Path.Combine(p.D.Engine.DataDirectory, "analytics.jsonl"))
            ? File.ReadAllLines(Path.Combine(p.D.Engine.DataDirectory, "analytics.jsonl")).Count(l => l.Contains("\"hint_used_10_times\""))
            : 0;
        for (int use = 0; use < 3; use++)
        {
            p.D.Tap(hint);
            p.Settle();
            p.D.Step(0.4f);
        }
        Assert.Equal(11, p.D.Engine.Store.GetInt("hint_used"));
        Assert.Equal(17, PlayerData.Instance.hintsLeft);
        Wait.For(() => Sent() == 1, "hint_used_10_times in analytics");
        p.D.Step(0.5f);
        Assert.Equal(1, Sent());
    }
}
