/*
 * Plays undo, hint and refresh through a whole play screen, from the tap or key to the case, the
 * board's status grid, the stored counts, the sounds and the timing. A test builds a PlayScreen,
 * writes its counts into the shared PlayerData.Instance, acts, and then waits with Settle, Until
 * or Step, since flights and slides take frames. A count of −1 means locked, 0 unlocked with none
 * left, and more is stock. The grid holds a cell's piece type; writing 0 there makes a piece count
 * as gone while its view remains. Timing tests start a Timeline before the press they measure.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;
using Kind = Brindle.Tests.Play.PlayGateTests.Kind;

namespace Brindle.Tests.Play;

/// <summary>Undo, hint and refresh, and the booster buttons with their unlock, on the play screen.</summary>
public class BoosterTests
{
    /// <summary>The first level and twelve flat ones: every level index up to the last unlock and one past it.</summary>
    static readonly string THIRTEEN = FirstAndFlat(12);

    /// <summary>
    /// The rows take each unlock level together with a neighbour, so an unlock that came a level
    /// early or stayed on for the next one would show.
    /// </summary>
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
        // Three locked boosters add up to −3, and one unlocked with six brings the sum to 4. A
        // panel that is not found compares as false, the same as one that is inactive.
        Assert.Equal(undo + hint + refresh > -3, p.D.Engine.Find("BoosterUnlock")?.ActiveSelf == true);
    }

    [Fact]
    public void While_an_unlock_is_presented_only_the_presented_booster_is_taken()
    {
        // Does not wait for the layers, since the presentation comes with the opening; the test
        // waits for the panel itself.
        using var p = new PlayScreen(THIRTEEN, waitForLayers: false, level: BoosterUnlockLogic.Hint_Unlock_Lvl);
        // The other two get stock, so their refusal below can only come from the lesson and not
        // from an empty count.
        PlayerData.Instance!.undoLeft = PlayerData.Instance.refreshLeft = 3;
        p.D.Until(() => p.D.Engine.Find("BoosterUnlock")?.ActiveSelf == true);
        var gate = p.Game.Gate;
        Assert.Equal(PlayPhase.Lesson, gate.Phase);
        Assert.Equal((GateAnswer.Refuse, GateAnswer.Take, GateAnswer.Refuse),
            (gate.Answer(PlayInput.Undo), gate.Answer(PlayInput.Hint), gate.Answer(PlayInput.Refresh)));
        // Using the presented booster ends the lesson, after which the gate takes the others
        // again.
        p.D.Tap(p.Game.Scene.hintBtn!.Node);
        p.Settle();
        Assert.Equal(PlayPhase.Playing, gate.Phase);
        Assert.Equal(GateAnswer.Take, gate.Answer(PlayInput.Undo));
    }

    /// <summary>
    /// 99 and 100 stand on either side of the limit, and 150 shows that the size does not change
    /// further up.
    /// </summary>
    [Theory]
    [InlineData(99, 40)]
    [InlineData(100, 55)]
    [InlineData(150, 55)]
    public void A_count_of_a_hundred_or_more_shows_in_font_size_55_and_a_smaller_one_in_the_badge_s_own(int count, int fontSize)
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.hintsLeft = count;
        var badge = p.Game.Scene.hintBoosterBtn!;
        // The count was written directly, so the badge has to be told to read it again.
        badge.Init();
        Assert.Equal((count.ToString(), (float)fontSize), (badge.countTxt!.Text, badge.countTxt.FontSize));
    }

    /// <summary>Runs a controller routine to its end, as a booster button does.</summary>
    static void Run(PlayScreen p, System.Collections.IEnumerator routine)
    {
        var r = p.Game.StartRoutine(routine);
        // The routine has to end first; Settle then lets the pieces it moved come to rest before
        // the caller looks at the case.
        p.D.Until(() => r.IsDone);
        p.Settle();
    }

    /// <summary>
    /// The columns are the types tapped into the case, the types whose third piece is then taken
    /// off the board, and the types the hint should pick. With five in the case a new triple would
    /// make eight, while with four it makes seven and still fits.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 2 }, new int[0], new[] { 1 })]
    [InlineData(new[] { 2, 1 }, new int[0], new[] { 2, 2 })]
    // Pairs whose third has left the board: with five in the case a single is still completed,
    // with four a new triple still fits.
    [InlineData(new[] { 1, 1, 2, 2, 3 }, new[] { 1, 2 }, new[] { 3, 3 })]
    [InlineData(new[] { 1, 1, 2, 2 }, new[] { 1, 2 }, new[] { 3, 3, 3 })]
    public void A_hint_completes_a_pair_with_one_tap_and_a_single_with_two(int[] inCase, int[] gone, int[] hinted)
    {
        using var p = new PlayScreen(FLAT);
        // Rows of one type each: a new triple is started with the first type found whole, 3.
        p.Deal(1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4);
        foreach (int type in inCase) p.TapType(type);
        p.Settle();
        foreach (int type in gone)
        {
            p.Board.FindPieceLocation(p.FreeOf(type), out int l, out int r, out int c);
            // Clears the third piece in the grid only, which is enough for the search to pass over
            // it.
            p.Board.SetLevelStatus(l, r, c, 0);
        }
        Assert.True(p.Game.HintsAvailable());
        // Read after HintsAvailable, which chooses the pieces, and before the routine sends them
        // to the case.
        Assert.Equal(hinted, p.Game.Boosters.hintMoveList.Select(v => TypeOf(p, v)));
        Run(p, p.Game.Hints());
        Assert.Contains(p.D.Lines, l => l.Text == "Hints condition");
        // The hinted pieces arrive and one triple leaves: with 2 and 1 in the case, 2 + 2 − 3
        // leaves 1.
        Assert.Equal(inCase.Length + hinted.Length - 3, p.Game.Case.piecesInCase.Count);
    }

    /// <summary>
    /// The view is first looked up on the board and the type then read from the grid, so the answer
    /// follows the cell the piece stands on.
    /// </summary>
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
        // Copied, because the list belongs to the game and the hint is still to run.
        var hinted = p.Game.Boosters.hintMoveList.ToList();
        Assert.Equal(3, hinted.Count);
        // The upper layer is scanned first: its three pieces, though the board's type is all one.
        Assert.All(hinted, v => Assert.True(p.Board.FindPieceLocation(v, out int l, out _, out _) && l == 1));
        Run(p, p.Game.Hints());
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.Equal(6, p.Free().Count);
    }

    [Fact]
    public void Six_in_the_case_with_no_pair_to_complete_gives_no_hint()
    {
        using var p = new PlayScreen(FLAT);
        // Three pairs and no triple, so nothing leaves the case and all six slots stay taken.
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3 }) p.TapType(type);
        p.Settle();
        var board = p.Board;
        // While a third piece of a pair is on the board, the hint completes it.
        Assert.Single(p.Game.Boosters.FindAdditionalPieceToHint()!);
        // With those gone, only the fourth type is left: the case is too full to start a triple.
        foreach (int type in new[] { 1, 2, 3 })
        {
            var last = p.FreeOf(type);
            board.FindPieceLocation(last, out int l, out int r, out int c);
            // Once its third piece is gone a pair can no longer be completed, and this is done for
            // all three pairs.
            board.SetLevelStatus(l, r, c, 0);
        }
        Assert.False(p.Game.HintsAvailable());
        // The failed search must also leave no pieces behind that a later hint could pick up.
        Assert.Empty(p.Game.Boosters.hintMoveList);
    }

    [Fact]
    public void Undo_takes_back_the_rightmost_piece_and_covers_the_piece_below_it_again()
    {
        using var p = new PlayScreen(STACKED);
        var above = (PlayPieceBtn)p.Board.GetPiece(1, 0, 0)!;
        var neighbour = (PlayPieceBtn)p.Board.GetPiece(1, 0, 1)!;
        var below = (PlayPieceBtn)p.Board.GetPiece(0, 0, 0)!;
        // Both are taken from the upper layer, and the piece below becomes free once they are
        // gone.
        p.Tap(neighbour);
        p.Tap(above);
        p.Settle();
        Assert.True(below.IsEnabled);

        Assert.True(p.Game.UndoMovePossible());
        // Looks up which of the two stands rightmost instead of relying on the order of the taps.
        var rightmost = p.Game.Case.piecesInCase[^1].piece;
        Run(p, p.Game.UndoMove());
        Assert.Single(p.Game.Case.piecesInCase);
        // Home means the panel of its own layer, at the scale of a piece on the board and with its
        // type back in the grid.
        Assert.Same(p.D.Engine.Find("subLevelPanel1"), rightmost.Node.Parent);
        Assert.Equal(new Vector2(p.Game.Layout.playPieceScale), rightmost.Node.LocalScale);
        Assert.True(p.Board.GetLevelStatus(1, 0, rightmost == above ? 0 : 1) > 0);
        // If the neighbour came home first, this check is left to the second undo, after which the
        // lower piece must be covered in either case.
        if (rightmost == above) Assert.False(below.IsEnabled);

        Run(p, p.Game.UndoMove());
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.False(below.IsEnabled);
        Assert.False(p.Game.UndoMovePossible());
    }

    [Fact]
    public void A_hinted_piece_taken_from_under_others_comes_home_covered_by_undo()
    {
        // Short names for three types, so that the deal below can be read as a picture of the
        // board.
        const int A = 1, B = 2, C = 3;
        // The first level followed by one with two layers of three by three, which makes 18
        // pieces: six of each type.
        using var p = new PlayScreen("""{"maps":[""" + FIRST + """,{"lvl":1,"layer":2,"type":3,"row":3,"col":3,"time":100,"map":[7,7,7,7,7,7]}]}""");
        // Lower layer: B A B / C A A / C A A; upper: A B B / B C C / C B C.
        p.Deal(B, A, B, C, A, A, C, A, A, A, B, B, B, C, C, C, B, C);
        PlayerData.Instance!.hintsLeft = 3;
        PlayerData.Instance.undoLeft = 3;
        // Takes the one A of the upper layer, which leaves the hint two to find and the remaining
        // As underneath.
        p.Tap(p.At(1, 0, 0));
        p.Settle();
        // No A is left above: the hint takes two from under the upper layer.
        p.D.Press(Key.H);
        // Looked at and undone without settling first: once three As are together and settled,
        // they leave the case and there would be nothing to bring back.
        var hinted = p.Game.Case.piecesInCase[^1].piece;
        Assert.Same(p.At(0, 1, 1), hinted);
        p.D.Press(Key.Z, Key.LeftControl);
        p.Settle();
        p.D.Step(0.5f);

        // The piece was covered before the hint took it, so coming home must not leave it free to
        // tap. The grid, the enabled flag and the visible cover all have to agree.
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
            // The kept piece is the only one whose type stays in the grid.
            if (piece == keep) continue;
            p.Board.FindPieceLocation(piece, out int l, out int r, out int c);
            p.Board.SetLevelStatus(l, r, c, 0);
        }
        Vector2 place = keep.Node.Position;
        var refresh = p.Game.StartRoutine(p.Game.Refresh());
        // Seeing the layers move first proves that the refresh did replay them; waiting for the
        // end alone would also pass if nothing had happened.
        p.D.Until(() => p.Game.Layout.subLvlMovingFlag);
        p.D.Until(() => refresh.IsDone);
        Assert.True(Vector2.Distance(place, keep.Node.Position) < 0.5f);
        // With a single type left there is nothing to exchange, so the piece keeps both its type
        // and its place.
        Assert.Equal(1, TypeOf(p, keep));
        Assert.True(p.Game.Scene.refreshBtn!.Interactable);
    }

    [Fact]
    public void The_count_badge_refuses_while_a_restart_lays_the_new_board_and_costs_nothing()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.hintsLeft = 3;
        p.Game.Scene.hintBoosterBtn!.Init();
        // Kept so the wait below can tell the new board from the old one.
        var lost = p.Board;
        // Started but not awaited, because the tap has to fall in the middle of the restart.
        p.Game.StartRoutine(p.Game.GamePauseRestart());
        // The old board's pieces are back in the pool; the bars are sliding in.
        p.D.Step(0.2f);
        Assert.Empty(p.Game.Layout.subLvlPanels);
        // At this moment there are no layers, so a hint accepted now would have no board to work
        // on.
        p.D.Tap(p.Game.Scene.hintBoosterBtn.Node);
        // A different board alone is not enough: its layers must have stopped and the pause button
        // must answer before the level can be played.
        p.D.Until(() => p.Game.Board != lost && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        // Leaves time for a hint that was wrongly accepted or put off to show itself in the counts
        // below.
        p.D.Step(1f);
        Assert.Equal(3, PlayerData.Instance.hintsLeft);
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.Equal(0, p.Game.Case.movingPieceCount);
        Assert.Equal(12, p.Free().Count);
    }

    /// <summary>The first level and four flat ones: index 4 is where undo unlocks.</summary>
    static readonly string UNDO_LEVEL = FirstAndFlat(4);

    [Fact]
    public void Undo_unlocks_on_the_first_tap_of_its_level_with_six_and_a_tap_on_it_spends_one_and_undoes()
    {
        using var p = new PlayScreen(UNDO_LEVEL, level: BoosterUnlockLogic.Undo_Unlock_Lvl);
        var undo = (PlayBoosterBtn)p.D.Engine.Find("PlayBtnUndo")!.GetComponent<PlayBtnUndo>()!;
        // Reaching the level does not unlock undo yet; the first tap does.
        Assert.Equal(-1, PlayerData.Instance!.undoLeft);
        // The badge may be absent or inactive, and both count as not shown.
        Assert.False(p.D.Engine.Find("PlayUndoBoosterBtn")?.ActiveSelf ?? false);

        p.TapType(1);
        // Read straight after the tap, before anything has settled, so the stock arrives with the
        // tap itself.
        Assert.Equal(6, PlayerData.Instance.undoLeft);
        Assert.True(p.D.Engine.Find("BoosterUnlock")!.ActiveSelf);
        Assert.NotNull(p.D.Engine.Find("HandPointDown"));
        Assert.Equal("6", p.D.Engine.Find("PlayUndoBoosterBtn")!.Find("Count")!.GetComponent<Label>()!.Text);
        Assert.Equal("Brindle_Play_BoosterRecall", undo.m_btn!.TargetImage!.SpriteName);
        // The new stock is already in the store, so leaving the level now would not lose it.
        Assert.Equal(6, p.D.Engine.Store.GetInt(PlayerData.undoPref));
        p.Settle();

        p.D.Tap(undo.Node);
        p.Settle();
        // Gives the flight home and the end of the presentation time to finish.
        p.D.Step(0.5f);
        Assert.Equal(5, PlayerData.Instance.undoLeft);
        Assert.Null(p.D.Engine.Find("BoosterUnlock"));
        Assert.Empty(p.Game.Case.piecesInCase);
        // During the presentation the button sits on the dark cover, so using it has to hand it
        // back to the bottom panel.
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
        // A few frames in, the shake is under way and the button is visibly off its place.
        p.D.Frames(3);
        Assert.NotEqual(place, undo.LocalPosition);
        Assert.Equal("Brindle_Refuse", p.D.Engine.Audio.LastPlayed);
        p.D.Step(0.5f);
        // No tolerance: a button that stopped slightly off would creep away with repeated
        // refusals.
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
        // Z and then Control, one after the other: neither may undo, so the piece stays in the
        // case until both are pressed together.
        p.D.Press(Key.Z);
        p.D.Press(Key.LeftControl);
        p.Settle();
        Assert.Single(p.Game.Case.piecesInCase);
        p.D.Press(Key.Z, Key.LeftControl);
        p.Settle();
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.Equal(2, PlayerData.Instance.undoLeft);
    }

    [Fact]
    public void A_booster_key_does_nothing_under_the_pause_panel()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.refreshLeft = 3;
        p.Game.Scene.refreshBoosterBtn!.Init();
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(0.7f);
        // A refresh lifts the board, so its position tells whether one has started behind the
        // panel.
        var place = p.Game.Scene.boardPanel.Position;
        p.D.Press(Key.R);
        // Shorter than the half second of that lift, so a refresh under way would be caught with
        // the board off its place.
        p.D.Step(0.3f);
        Assert.Equal(3, PlayerData.Instance.refreshLeft);
        Assert.Equal(place, p.Game.Scene.boardPanel.Position);
        // Back in the level the key works.
        p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
        p.D.Step(1f);
        p.D.Press(Key.R);
        // Checked without waiting, since the count drops with the press and not at the end of the
        // shuffle.
        Assert.Equal(2, PlayerData.Instance.refreshLeft);
    }

    /// <summary>
    /// Finds the large button by the name of its node and takes the badge from it, so both belong
    /// to the same booster. Anything other than undo and hint is treated as refresh.
    /// </summary>
    static (PlayBoosterBtn Large, PlayBoosterPlus Badge) Booster(PlayScreen p, Kind kind)
    {
        string name = kind switch { Kind.Undo => "PlayBtnUndo", Kind.Hint => "PlayBtnHint", _ => "PlayBtnRefresh" };
        var large = p.D.Engine.Find(name)!.GetComponent<PlayBoosterBtn>()!;
        return (large, large.boosterBtn);
    }

    /// <summary>
    /// Changes the player's count and nothing else: a badge already on screen keeps its old number
    /// until Init, and the store is not written.
    /// </summary>
    static void SetCount(Kind kind, int count)
    {
        var player = PlayerData.Instance!;
        if (kind == Kind.Undo) player.undoLeft = count;
        else if (kind == Kind.Hint) player.hintsLeft = count;
        else player.refreshLeft = count;
    }

    /// <summary>
    /// The columns are the count, the button's sprite, its pressed sprite, the badge's sprite and
    /// the badge's text. A null means that nothing of the kind is shown, which is how a locked
    /// booster looks.
    /// </summary>
    [Theory]
    [InlineData(Kind.Undo, -1, "Brindle_Play_BoosterLocked", null, null, null)]
    [InlineData(Kind.Undo, 0, "Brindle_Play_BoosterRecall", "Brindle_Play_BoosterRecallHv", "Brindle_Play_BoosterPlus", "")]
    [InlineData(Kind.Undo, 1, "Brindle_Play_BoosterRecall", "Brindle_Play_BoosterRecallHv", "Brindle_Play_BoosterCount", "1")]
    [InlineData(Kind.Hint, -1, "Brindle_Play_BoosterLocked", null, null, null)]
    [InlineData(Kind.Hint, 1, "Brindle_Play_BoosterHint", "Brindle_Play_BoosterHintHv", "Brindle_Play_BoosterCount", "1")]
    [InlineData(Kind.Hint, 6, "Brindle_Play_BoosterHint", "Brindle_Play_BoosterHintHv", "Brindle_Play_BoosterCount", "6")]
    [InlineData(Kind.Refresh, -1, "Brindle_Play_BoosterLocked", null, null, null)]
    [InlineData(Kind.Refresh, 0, "Brindle_Play_BoosterRefresher", "Brindle_Play_BoosterRefresherHv", "Brindle_Play_BoosterPlus", "")]
    [InlineData(Kind.Refresh, 1, "Brindle_Play_BoosterRefresher", "Brindle_Play_BoosterRefresherHv", "Brindle_Play_BoosterCount", "1")]
    public void A_booster_shows_its_own_look_once_unlocked_and_its_badge_the_number_or_a_plus(Kind kind, int count, string sprite, string? pressed, string? badgeSprite, string? label)
    {
        using var p = new PlayScreen(FLAT, waitForLayers: false);
        // Set before the opening is over, so the buttons are drawn from this count without a call
        // to Init.
        SetCount(kind, count);
        p.D.Until(() => p.Game.Board != null && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        var (large, badge) = Booster(p, kind);
        Assert.Equal(sprite, large.m_btn!.TargetImage!.SpriteName);
        Assert.Equal(pressed, large.m_btn.PressedSprite?.Name);
        // A locked booster has no badge.
        Assert.Equal(badgeSprite != null, badge.Node.ActiveSelf);
        // The last two columns are null for a locked booster, so there is nothing more to compare.
        if (badgeSprite == null) return;
        Assert.Equal((badgeSprite, label), (badge.background!.Sprite!.Name, badge.countTxt!.Text));
    }

    [Fact]
    public void Spending_down_to_the_last_turns_the_badge_to_a_plus_and_saves_each_count()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.hintsLeft = 2;
        var (_, badge) = Booster(p, Kind.Hint);
        badge.Init();
        var shown = new List<(string?, string, int)>();
        for (int use = 0; use < 2; use++)
        {
            p.D.Press(Key.H);
            // Taken right after the press and before settling: sprite, text and stored number must
            // change together with the use.
            shown.Add((badge.background!.Sprite!.Name, badge.countTxt!.Text, p.D.Engine.Store.GetInt(PlayerData.hintsPref)));
            p.Settle();
            // Outlasts the 0.3 s for which the hint button is off after a use, so the second press
            // is accepted.
            p.D.Step(0.4f);
        }
        Assert.Equal(new (string?, string, int)[] { ("Brindle_Play_BoosterCount", "1", 1), ("Brindle_Play_BoosterPlus", "", 0) }, shown);
    }

    /// <summary>
    /// Which of a booster's two parts is tapped; a press on either has to have the same result.
    /// </summary>
    public enum Press { Large, Badge }

    /// <summary>
    /// Reads back what SetCount writes, with refresh as the remaining case.
    /// </summary>
    static int CountOf(Kind kind) => kind switch { Kind.Undo => PlayerData.Instance!.undoLeft, Kind.Hint => PlayerData.Instance!.hintsLeft, _ => PlayerData.Instance!.refreshLeft };

    /// <summary>
    /// The columns after the press are the count that should be left and whether a refusal is
    /// expected. An unlocked booster with none left gives no sign at all, while a locked one shakes
    /// and sounds.
    /// </summary>
    [Theory]
    [InlineData(Kind.Hint, 3, Press.Large, 2, false)]
    [InlineData(Kind.Hint, 3, Press.Badge, 2, false)]
    [InlineData(Kind.Hint, 0, Press.Large, 0, false)]
    [InlineData(Kind.Hint, 0, Press.Badge, 0, false)]
    [InlineData(Kind.Hint, -1, Press.Large, -1, true)]
    // Nothing to undo either: still no refusal, since none is owned.
    [InlineData(Kind.Undo, 0, Press.Large, 0, false)]
    [InlineData(Kind.Undo, 0, Press.Badge, 0, false)]
    public void A_press_with_stock_uses_one_without_stock_does_nothing_and_a_locked_booster_refuses(Kind kind, int count, Press press, int left, bool refused)
    {
        using var p = new PlayScreen(FLAT, waitForLayers: false);
        SetCount(kind, count);
        p.D.Until(() => p.Game.Board != null && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        var (large, badge) = Booster(p, kind);
        var place = large.Node.LocalPosition;
        // Created before the tap so that a refusal sound in the same frame is recorded.
        using var tl = new Timeline(p.D);
        p.D.Tap(press == Press.Large ? large.Node : badge.Node);
        p.D.Frames(3);
        Assert.Equal(left, CountOf(kind));
        Assert.Equal(refused, tl.Played("Brindle_Refuse").Count == 1);
        // Three frames after the tap a refused button is in the middle of its shake, and any other
        // must stand exactly on its place.
        Assert.Equal(refused, large.Node.LocalPosition != place);
        // A used hint puts pieces into the case at once. Where the count did not change, the case
        // must still be empty.
        Assert.Equal(count != left, p.Game.Case.piecesInCase.Count > 0);
    }

    [Fact]
    public void A_refusal_shakes_the_button_20_units_at_most_dying_away_over_0_3_s()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.undoLeft = 3;
        var (large, _) = Booster(p, Kind.Undo);
        var place = large.Node.LocalPosition;
        using var tl = new Timeline(p.D);
        // Follows the offset from the resting place, so zero means at rest and the length is the
        // size of the shake.
        tl.Follow("undo", () => large.Node.LocalPosition - place);
        // Nothing in the case to undo.
        p.D.Tap(large.Node);
        float refused = tl.Played("Brindle_Refuse").Single();
        p.D.Step(0.5f);
        var shake = tl.Samples("undo").Where(x => x.T > refused).ToList();
        // The largest offset in a span of seconds after the refusal, with the start left out and
        // the end included.
        float Most(float from, float to) => shake.Where(x => x.T - refused > from && x.T - refused <= to).Max(x => x.V.Length());
        // Below 5 it would hardly be seen as a shake; the extra 0.01 above 20 is for rounding.
        Assert.InRange(Most(0, 0.3f), 5f, 20.01f);
        // The last third must stay under 60% of the first: a peak of 18 at the start allows less
        // than 10.8 at the end.
        Assert.True(Most(0.2f, 0.3f) < Most(0, 0.1f) * 0.6f, $"the shake did not die away: {Most(0, 0.1f)} then {Most(0.2f, 0.3f)}");
        // Not snapped to whole units.
        Assert.Contains(shake, x => x.V.X != MathF.Round(x.V.X));
        Assert.All(shake.Where(x => x.T - refused > 0.3f + Timeline.SLACK), x => Assert.Equal(Vector2.Zero, x.V));
    }

    [Fact]
    public void The_hint_button_is_off_for_0_3_s_after_its_taps()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.hintsLeft = 3;
        var hint = p.Game.Scene.hintBtn!;
        using var tl = new Timeline(p.D);
        tl.Mark("off", () => !hint.Interactable);
        // The button is on before the press as well, so "back" may count only after "off" has been
        // seen.
        tl.Mark("back", () => tl.Has("off") && hint.Interactable);
        p.D.Press(Key.H);
        float pressed = tl.Now;
        p.D.Until(() => tl.Has("back"));
        // A gap of 0: the button goes off in the frame of the press, which keeps a second press
        // from starting another hint.
        Timeline.Gap(pressed, tl["off"], 0, "the hint button going off");
        Timeline.Gap(pressed, tl["back"], 0.3f, "the hint button back");
        Assert.Contains(p.D.Lines, l => l.Level == LogLevel.Info && l.Text == "Hints condition");
    }

    /// <summary>
    /// Checks that a layer's pieces stand among the panel's children row by row and left to right,
    /// which is the order they are drawn in.
    /// </summary>
    static void AssertRowMajor(PlayScreen p, int layer)
    {
        var panel = p.Game.Layout.subLvlPanels[layer];
        var cells = new List<(int R, int C)>();
        for (int i = 0; i < panel.ChildCount; i++)
        {
            var view = panel.GetChild(i).GetComponent<PlayPieceBtn>();
            // Children that are not pieces, or are not on the board, have no cell and are passed
            // over.
            if (view == null || !p.Board.FindPieceLocation(view, out _, out int r, out int c)) continue;
            // A cell with status 0 counts as gone, so what its view does in the list does not
            // matter.
            if (p.Board.GetLevelStatus(layer, r, c) > 0) cells.Add((r, c));
        }
        // A piece put back at the end of the list instead of in its old place would come after
        // cells with a higher row and break the order.
        Assert.Equal(cells.OrderBy(x => x.R).ThenBy(x => x.C), cells);
    }

    [Fact]
    public void Undo_flies_the_piece_home_over_every_layer_at_4000_a_second_and_it_takes_its_drawing_place_again()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.undoLeft = 3;
        // Neither first nor last in its layer, so a piece simply appended or put in front would be
        // noticed.
        var piece = p.At(0, 1, 1);
        var home = piece.Node.Position;
        p.Tap(piece);
        p.Settle();
        // The flight's starting point, needed below to work out from distance and speed when the
        // piece should land.
        var slot = piece.Node.Position;
        using var tl = new Timeline(p.D);
        tl.Follow("piece", () => piece.Node.Position);
        // Filled once a frame from before the press, so the first entry is the parent the piece
        // has as its flight begins.
        var parents = new List<Node?>();
        p.D.Framed += () => parents.Add(piece.Node.Parent);
        p.D.Engine.Keyboard.Press(Key.LeftControl);
        p.D.Press(Key.Z);
        p.D.Engine.Keyboard.Release(Key.LeftControl);
        float pressed = tl.Now;
        p.D.Step(0.6f);

        Assert.Equal(pressed, tl.Played("Brindle_Undo").Single());
        // The flight's own shape is pinned with the case's flights; here its time: away until then, home after.
        float landing = pressed + Vector2.Distance(slot, home) / PlayPieceBtn.MOVING_SPEED;
        var flight = tl.Samples("piece").Where(x => x.T > pressed).ToList();
        // Up to the expected landing the piece must still be on its way; arriving early is as
        // wrong as arriving late.
        Assert.All(flight.Where(x => x.T < landing - Timeline.SLACK), x => Assert.True(Vector2.Distance(home, x.V) > 1f, $"home already at {x.T - pressed:0.000} s"));
        Assert.All(flight.Where(x => x.T >= landing + Timeline.SLACK), x => Assert.True(Vector2.Distance(home, x.V) < 1e-3f, $"not home at {x.T - pressed:0.000} s"));
        // It flies in the top panel, above the other layers, and goes back to its own layer when
        // it lands.
        Assert.Same(p.Game.Layout.topLvlSubPanel, parents[0]);
        Assert.Same(p.Game.Layout.subLvlPanels[0], piece.Node.Parent);
        Assert.Equal(new Vector2(p.Game.Layout.playPieceScale), piece.Node.LocalScale);
        AssertRowMajor(p, 0);
    }

    [Fact]
    public void Refresh_lifts_the_board_2000_over_half_a_second_shuffles_it_and_brings_the_layers_in_again()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.refreshLeft = 3;
        var board = p.Game.Scene.boardPanel;
        var rest = board.Position;
        // Lists the twelve cells in row order, three to a row: i = 7 is row 2, column 1.
        int[] Types() => Enumerable.Range(0, 12).Select(i => p.Board.GetLevelStatus(0, i / 3, i % 3)).ToArray();
        var before = Types();
        // The resting places of the cells, to be compared after the shuffle. Types move between
        // cells, places do not.
        var places = Enumerable.Range(0, 12).Select(i => p.At(0, i / 3, i % 3).Node.LocalPosition).ToArray();
        using var tl = new Timeline(p.D);
        tl.Follow("board", () => board.Position);
        tl.Mark("layers again", () => p.Game.Layout.subLvlMovingFlag);
        // The refresh button and the still layers look the same before the press, so "done" has to
        // wait until the layers have been seen moving.
        tl.Mark("done", () => tl.Has("layers again") && p.Game.Scene.refreshBtn!.Interactable && !p.Game.Layout.subLvlMovingFlag);
        p.D.Press(Key.R);
        float pressed = tl.Now;
        p.D.Until(() => tl.Has("done"));

        // Slide checks the lift against its ease and gives back the time it began, which must be
        // the time of the press.
        float lift = tl.Slide("board", rest, rest + new Vector2(0, GameManager.AXIS_INFINITY), 0.5f, Ease.Flash);
        Assert.Equal(pressed, lift);
        Timeline.Gap(lift, tl["layers again"], 0.5f, "the layers coming in again");
        // The board is back at its resting place in the very frame in which the layers start, so
        // they slide in to the right spot.
        Assert.Equal(rest, tl.Samples("board").First(x => x.T == tl["layers again"]).V);
        var after = Types();
        Assert.NotEqual(before, after);
        // Sorted, the types are the same as before: the shuffle hands them round and neither adds
        // nor loses one.
        Assert.Equal(before.Order(), after.Order());
        // Each cell's piece stands on the cell and shows the cell's type.
        for (int i = 0; i < 12; i++)
        {
            var piece = p.At(0, i / 3, i % 3);
            Assert.Equal(places[i], piece.Node.LocalPosition);
            Assert.Equal("Brindle_PlayObject/Brindle_PlayObject" + after[i], piece.icon.SpriteName);
        }
        Assert.Equal(2, PlayerData.Instance.refreshLeft);
        // Counted once the refresh's routine is over.
        p.D.Until(() => p.D.Engine.Store.GetInt("refresh_used") == 1, 1f);
    }

    [Fact]
    public void An_unlock_darkens_the_screen_lifts_the_button_in_place_and_bobs_a_hand_at_it_until_the_booster_is_used()
    {
        using var p = new PlayScreen(THIRTEEN, waitForLayers: false, level: BoosterUnlockLogic.Hint_Unlock_Lvl);
        var hint = p.Game.Scene.hintBtn!.Node;
        // Parent and world position are kept because the button is moved to another parent during
        // the presentation and must come back unchanged.
        var parent = hint.Parent;
        var place = hint.Position;
        var cover = p.Game.Scene.boosterUnlock!.coverPanel;
        using var tl = new Timeline(p.D);
        tl.Mark("shown", () => p.Game.Scene.boosterUnlock!.Node.ActiveSelf);
        // Packs the colour into a vector: X is the alpha and Y the sum of red, green and blue, so
        // a Y of 0 means pure black.
        tl.Follow("cover", () => new Vector2(cover.Color.A, cover.Color.R + cover.Color.G + cover.Color.B));
        p.D.Until(() => tl.Has("shown"));
        var hand = p.Game.Scene.boosterUnlock!.HandPointDown!;
        // The hand rests at the button's place plus its size, and the samples below are offsets
        // from that point.
        var handRest = hint.LocalPosition + hint.Size;
        tl.Follow("hand", () => hand.LocalPosition - handRest);
        // Nearly three bobs of 0.7 s, enough to tell a repeating motion from a single one.
        p.D.Step(2f);

        Assert.Same(cover.Node, hint.Parent);
        // The parent changes but the place on the screen must not, or the button would jump as it
        // is lifted.
        Assert.Equal(place, hint.Position);
        // Alpha goes from 0 to 0.5 while Y stays at 0, so the cover fades in as black and is not
        // tinted on the way.
        tl.Slide("cover", new Vector2(0, 0), new Vector2(0.5f, 0), 0.7f, after: tl["shown"]);
        var bob = tl.Samples("hand").Where(x => x.T > tl["shown"]).ToList();
        // Along (50, 50) and back, every 0.7 s, still going after two seconds.
        Assert.All(bob, x => Assert.True(MathF.Abs(x.V.X - x.V.Y) < 0.01f && x.V.X > -0.01f && x.V.X < 50.01f, $"hand off its bob at {x.V}"));
        Assert.True(bob.Max(x => x.V.X) > 40f);
        // Looks at the samples after 1.5 s alone, when a hand that had bobbed only twice would be
        // at rest.
        Assert.True(bob.Where(x => x.T > tl["shown"] + 1.5f).Max(x => x.V.X) > 20f);

        p.D.Tap(hint);
        // Taken right after the tap: the hand has to stop where it is, so its endless tween must
        // be ended along with the presentation.
        var stopped = hand.LocalPosition;
        p.D.Step(0.5f);
        Assert.False(cover.Node.ActiveSelf);
        Assert.Equal(stopped, hand.LocalPosition);
        Assert.Same(parent, hint.Parent);
        Assert.Equal(place, hint.Position);
    }

    [Theory]
    [InlineData(Kind.Undo)]
    [InlineData(Kind.Hint)]
    [InlineData(Kind.Refresh)]
    public void The_tenth_use_of_each_booster_sends_its_own_event_once(Kind kind)
    {
        using var p = new PlayScreen(FLAT);
        SetCount(kind, 5);
        var (large, _) = Booster(p, kind);
        // The stored counter is named after the kind, undo_used for example, and the event's name
        // is built from the same key.
        string key = kind.ToString().ToLowerInvariant() + "_used";
        // Nine uses already counted, so the first press in the loop is the tenth and the second is
        // the eleventh.
        p.D.Engine.Store.SetInt(key, 9);
        int Sent() => Analytics.Sent(p.D, key + "_10_times").Count;
        for (int use = 0; use < 2; use++)
        {
            if (kind == Kind.Undo)
            {
                // Undo needs a piece in the case. Another type is tapped the second time round,
                // and each undo has put its piece back by then.
                p.TapType(use + 1);
                p.Settle();
            }
            p.D.Tap(large.Node);
            // The use is counted at the end of the booster's routine, so the wait is on the stored
            // number: first 10, then 11.
            p.D.Until(() => p.D.Engine.Store.GetInt(key) == 10 + use, 4f);
            p.Settle();
            p.D.Until(() => !p.Game.Layout.subLvlMovingFlag);
            // Sent with the tenth use, and not again.
            Analytics.Await(p.D, key + "_10_times");
        }
        // Time for a second event to arrive if the eleventh use had sent one.
        p.D.Step(0.5f);
        Assert.Equal(1, Sent());
        // Five less the two uses leaves three for each kind.
        Assert.Equal(3, kind switch { Kind.Undo => PlayerData.Instance!.undoLeft, Kind.Hint => PlayerData.Instance!.hintsLeft, _ => PlayerData.Instance!.refreshLeft });
    }

    [Fact]
    public void Two_unlocks_in_one_screen_point_with_the_same_hand()
    {
        using var p = new PlayScreen(THIRTEEN, level: BoosterUnlockLogic.Hint_Unlock_Lvl);
        p.D.Engine.Store.SetInt(RateUsBtn.RATE_KEY, 1);
        var unlock = p.Game.Scene.boosterUnlock!;
        Assert.True(unlock.Node.ActiveSelf);
        // Kept to compare with the hand of the second presentation, some levels later.
        var hand = unlock.HandPointDown;
        p.D.Tap(p.Game.Scene.hintBtn!.Node);
        p.Settle();
        // Plays and wins the levels from the hint's unlock up to the last one before refresh
        // unlocks, without leaving the screen.
        for (int level = BoosterUnlockLogic.Hint_Unlock_Lvl; level < BoosterUnlockLogic.Refresh_Unlock_Lvl; level++)
        {
            // Whatever the hint left: three of a type at a time.
            for (int type = 1; type <= 4; type++)
                while (p.Free().Any(f => f.Type == type))
                {
                    // Three of a type in a row complete a triple, so the case is emptied again and
                    // cannot fill up.
                    for (int k = 0; k < 3; k++) p.TapType(type);
                    p.Settle();
                }
            p.D.Until(() => p.Game.Scene.victoryBgrPanel!.ActiveSelf && p.Game.Scene.winPanel!.nextLvlBtn!.Interactable, 8f);
            p.D.Tap(p.D.Engine.Find("PlayWinNextLevelBtn")!);
            // The next level has begun only when the board carries its number, the layers stand
            // still and the pause button answers.
            p.D.Until(() => p.Board.Level == level + 1 && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable, 8f);
        }
        Assert.True(unlock.Node.ActiveSelf);
        // The same unlock object now presents the refresh button.
        Assert.Same(p.Game.Scene.refreshBtn!.Node, unlock.btn);
        Assert.Same(hand, unlock.HandPointDown);
        var cover = unlock.coverPanel.Node;
        // Counts the children by name, so a second hand left on the cover would be found even if
        // the first were reused.
        Assert.Single(Enumerable.Range(0, cover.ChildCount), i => cover.GetChild(i).Name == "HandPointDown");
    }
}
