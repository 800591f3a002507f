/*
 * Drives the real play scene frame by frame and checks the case, the board, the clock, the pause
 * panel and the boosters. Each case but one creates a Play, which installs a small level
 * catalogue, loads the scene and by default waits until the opening is over; taps then go through
 * the pointer and time moves only when the Driver steps. Results are read from GameManager's
 * public state, the node tree, the log lines and the files on disk. Settle separates a tap from
 * its consequences, so a check placed before it looks at the middle of a flight or removal on
 * purpose.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Scenes;

/// <summary>The play screen on the headless engine, played through the pointer as a player would.</summary>
public class PlaySceneTests
{
    /// <summary>The first level, shaped for its tutorial; the cases play the second.</summary>
    const string FIRST = """{"lvl":0,"layer":2,"type":2,"row":2,"col":3,"time":60,"map":[7,0,7,7]}""";

    /// <summary>One layer of four rows by three columns, four types: every piece free.</summary>
    const string FLAT = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":4,"row":4,"col":3,"time":100,"map":[7,7,7,7]}]}""";

    /// <summary>Two layers: the top row of the upper layer covers all of the lower one.</summary>
    const string STACKED = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":2,"type":1,"row":2,"col":3,"time":60,"map":[7,7,7,0]}]}""";

    /// <summary>
    /// Owns one engine with the play scene loaded. Dispose ends the Driver, so each case holds its
    /// Play in a using declaration.
    /// </summary>
    sealed class Play : IDisposable
    {
        public readonly Driver D;
        public readonly GameManager Game;

        public Play(string catalogue, int seed = 7, bool waitForLayers = true, int level = 1)
        {
            // The Driver comes first because the lines below use its engine. Catalogue and level
            // must be set before LoadNow, since the scene deals its board from them.
            D = new Driver(seed);
            // Ads the test steps by hand: no worker threads of a real network.
            Sdks.Ads = new LocalAdNetwork(D.Engine.Settings, () => D.Engine.Device.NetworkReachable, D.Engine.Log, new ManualAdScheduler(), seed: seed);
            LevelMap.Instance!.levelMapStr = catalogue;
            PlayerData.Instance!.level = level;
            GameScenes.Register(D.Engine.Scenes);
            D.Engine.Scenes.LoadNow(PlayScene.NAME);
            Game = D.Engine.Find("GameManager")!.GetComponent<GameManager>()!;
            // All three conditions matter: the board must exist, its layers must have stopped, and
            // the pause button must answer. Cases about the opening, or about a level that never
            // gets a board, turn this wait off.
            if (waitForLayers) D.Until(() => Game.Board != null && !Game.subLvlMovingFlag && Game.pauseBtn!.Interactable);
        }

        /// <summary>
        /// Read from Game at each use, so after a restart it gives the new board rather than the
        /// one first dealt.
        /// </summary>
        public Board Board => Game.Board!;

        /// <summary>Free pieces on the board, bottom layer first, with their types.</summary>
        public List<(PlayPieceBtn Piece, int Type)> Free()
        {
            var list = new List<(PlayPieceBtn, int)>();
            for (int l = 0; l < Board.GetBoardLayerCount(); l++)
                for (int r = 0; r < Board.GetBoardRowCount(l); r++)
                    for (int c = 0; c < Board.GetBoardColCount(l); c++)
                    {
                        // A status of zero or less means that no piece is left in the cell, so it
                        // is skipped before the cover test.
                        int type = Board.GetLevelStatus(l, r, c);
                        if (type > 0 && !Board.BeingCovered(l, r, c)) list.Add(((PlayPieceBtn)Board.GetPiece(l, r, c)!, type));
                    }
            return list;
        }

        /// <summary>
        /// Scans the board afresh at each call, so repeated calls between taps give different
        /// pieces. First throws when no piece of the type is free, which fails the case at the tap
        /// that asked too much.
        /// </summary>
        public PlayPieceBtn FreeOf(int type) => Free().First(p => p.Type == type).Piece;

        public void Tap(PlayPieceBtn piece) => D.Tap(piece.Node);

        public void TapType(int type) => Tap(FreeOf(type));

        /// <summary>
        /// Types in list order, which is the order of the slots from the left.
        /// </summary>
        public int[] CaseTypes() => Game.piecesInCase.Select(p => p.LevelStatus).ToArray();

        /// <summary>Runs until every flight and removal is over.</summary>
        public void Settle() => D.Until(() => Game.movingPieceCount == 0 && !Game.tripleDestroyFlag && Game.piecesInCase.All(p => !p.piece.movingFlag));

        public void Dispose() => D.Dispose();
    }

    [Fact]
    public void Pieces_group_by_type_and_a_triple_vanishes_before_the_rest_slides_left()
    {
        using var p = new Play(FLAT);
        // The second 1 is placed beside the first and pushes the 2 to the right: tapping 1, 2, 1
        // gives 1, 1, 2.
        p.TapType(1);
        p.TapType(2);
        p.TapType(1);
        p.Settle();
        Assert.Equal(new[] { 1, 1, 2 }, p.CaseTypes());

        // The lone type 2 piece, at index 2 now and at index 0 once the three 1s have left the
        // list. The list shrinks before the removal is over, so waiting for a count of one stops
        // in the middle of it.
        var b = p.Game.piecesInCase[2].piece;
        p.TapType(1);
        p.D.Until(() => p.Game.piecesInCase.Count == 1);
        Assert.Same(b, p.Game.piecesInCase[0].piece);
        // The removed entries' pieces shrink for 0.46 s before the rest is re-laid.
        p.D.Step(0.4f);
        Assert.False(b.movingFlag);
        Assert.True(p.Game.tripleDestroyFlag);
        // The two steps add up to 0.5 s and so straddle the 0.46 s: at 0.4 s the removal still
        // holds the rest in place, at 0.5 s it has let go.
        p.D.Step(0.1f);
        Assert.False(p.Game.tripleDestroyFlag);
        p.Settle();
        Assert.True(Vector2.Distance(p.Game.PiecePosInCase(0), b.Node.Position) < 0.5f);
    }

    /// <summary>
    /// Both rows start from three pairs, six pieces. A 4 makes seven with no triple and loses; a 3
    /// also brings the seventh piece but completes its triple, leaving 7 - 3 = 4 and the game
    /// running.
    /// </summary>
    [Theory]
    [InlineData(4, true, 7)]
    [InlineData(3, false, 4)]
    public void A_seventh_piece_loses_unless_it_completes_a_triple(int last, bool loses, int inCase)
    {
        using var p = new Play(FLAT);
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
        using var p = new Play(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3, 4 }) p.TapType(type);
        p.Settle();
        // Type 4 has three pieces and only one was tapped, so this one is free and only the full
        // case can refuse it.
        var spare = p.FreeOf(4);
        p.Tap(spare);
        p.Settle();
        Assert.Equal(7, p.Game.piecesInCase.Count);
        Assert.NotSame(p.Game.playCasePanel, spare.Node.Parent);
    }

    [Fact]
    public void Quick_taps_while_a_triple_is_pending_never_send_more_than_seven_pieces()
    {
        using var p = new Play(FLAT);
        p.TapType(1);
        p.TapType(2);
        p.Settle();
        // While a triple is pending (its leftmost piece still sliding), tapped pieces fly but wait to
        // enter the list; none of these six makes a triple.
        p.Game.tripleFlag = true;
        // Chosen before the taps below. With two pieces in the case, the five taps that follow
        // fill it to seven, so this type 2 piece would be the eighth. The list still holds two
        // entries at that moment, so the limit has to take in the pieces in flight as well.
        var sixth = p.Free().Where(f => f.Type == 2).Select(f => f.Piece).First();
        foreach (int type in new[] { 3, 3, 4, 4, 1 }) p.TapType(type);
        p.Tap(sixth);
        p.Game.tripleFlag = false;
        p.Settle();

        Assert.Equal(GameManager.caseLimit, p.Game.piecesInCase.Count);
        // Counts the nodes under the case panel and not only the list entries, so a piece that
        // flew in without being listed would show up here.
        Assert.Equal(GameManager.caseLimit, p.D.Engine.Find("PlayCasePanel")!.ChildCount);
        Assert.NotSame(p.Game.playCasePanel, sixth.Node.Parent);
        Assert.Contains(p.D.Lines, l => l.Text == "Lose game");
    }

    [Fact]
    public void Two_flights_completing_two_triples_add_ten_seconds_in_one_check()
    {
        using var p = new Play(FLAT);
        // Two pairs are laid and at rest, so one more piece of each type completes two triples at
        // once.
        foreach (int type in new[] { 1, 1, 2, 2 }) p.TapType(type);
        p.Settle();
        p.D.Step(20f);
        float before = p.Game.playTimer.timeRemain;
        // Both land in the same check: the second flight does it.
        p.D.Engine.Pointer.Tap(p.FreeOf(1).Node.WorldCenter);
        // Both taps go straight to the pointer and share the single frame below; a moving count of
        // two proves that both flights are under way together.
        p.D.Engine.Pointer.Tap(p.FreeOf(2).Node.WorldCenter);
        p.D.Frame();
        Assert.Equal(2, p.Game.movingPieceCount);
        p.Settle();
        Assert.Empty(p.Game.piecesInCase);
        // Two triples give 5 s each. The clock keeps running during the flights, so the gain may
        // fall short of 10 by up to a second, while counting only one triple would give at most 5.
        Assert.InRange(p.Game.playTimer.timeRemain - before, 9.0f, 10.0f);
    }

    [Fact]
    public void A_piece_tapped_during_a_removal_flies_past_the_vanishing_pieces_first()
    {
        using var p = new Play(FLAT);
        foreach (int type in new[] { 2, 1, 1 }) p.TapType(type);
        p.Settle();
        p.TapType(1);
        // At this point the three 1s have left the list but are still shrinking on the screen, and
        // only the 2 remains listed.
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
        // Once the removal is over the piece slides from slot 4 back to slot 1, next to the 2 in
        // slot 0.
        Assert.True(Vector2.Distance(p.Game.PiecePosInCase(1), late.Node.Position) < 0.5f);
    }

    [Fact]
    public void A_covered_piece_refuses_the_tap_and_is_freed_when_the_piece_above_leaves()
    {
        using var p = new Play(STACKED);
        var covered = (PlayPieceBtn)p.Board.GetPiece(0, 0, 1)!;
        Assert.True(p.Board.BeingCovered(0, 0, 1));
        Assert.False(covered.IsEnabled);
        // Its upper-left corner shows beside the piece above, which lies half a cell right and down.
        Rect seen = covered.Node.WorldRect;
        Vector2 corner = new(seen.X + seen.Width * 0.15f, seen.YMax - seen.Height * 0.15f);
        // Proves that the covered piece itself is hit at this point. Without it, the empty case
        // below could merely mean that the piece above had taken the tap.
        Assert.Same(covered.Node, p.D.Engine.Pointer.Raycast(corner));
        p.D.Tap(corner);
        Assert.Empty(p.Game.piecesInCase);

        // The upper layer is shifted by half a cell, so the lower piece in column 1 lies under
        // both column 0 and column 1 of the upper row; both must go before it is freed.
        p.Tap((PlayPieceBtn)p.Board.GetPiece(1, 0, 0)!);
        p.Tap((PlayPieceBtn)p.Board.GetPiece(1, 0, 1)!);
        Assert.True(covered.IsEnabled);
        p.D.Tap(corner);
        Assert.Same(p.Game.playCasePanel, covered.Node.Parent);
    }

    [Fact]
    public void Taps_during_the_opening_are_ignored_and_the_clock_starts_with_the_first_accepted_one()
    {
        using var p = new Play(FLAT, waitForLayers: false);
        p.D.Until(() => p.Game.subLvlMovingFlag);
        var piece = (PlayPieceBtn)p.Board.GetPiece(0, 0, 0)!;
        // The piece must be showing while the layers still move, so that the tap has something to
        // hit and is refused only because of the opening.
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
        using var p = new Play(FLAT);
        for (int type = 1; type <= 4; type++)
        {
            for (int k = 0; k < 3; k++) p.TapType(type);
            p.Settle();
            // The wait comes after the first triple because the clock stands still until a tap is
            // accepted; waiting before that would use up no time.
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
        // Builds the board directly, without the play scene, and leaves the level catalogue as it
        // is loaded. The upper layer gets 1, 1, 1 in its first row and 2, 2, 2 in its second, two
        // triples ready to take.
        using var d = new Driver(3);
        GameScenes.EnsureShell();
        var board = new Board(0);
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
        // Three columns allow row values up to 7, binary 111, and 15 is 1111. The board stays null
        // for such a level, so the usual wait for the layers could not be met and is turned off.
        using var p = new Play(BROKEN, waitForLayers: false);
        p.D.Step(1f);
        Assert.Null(p.Game.Board);
        Assert.Contains(p.D.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("level 1"));
        Assert.Equal(0, p.D.Engine.Find("BoardPanel")!.ChildCount);
        Assert.False(p.Game.undoBtn!.Interactable);
    }

    [Fact]
    public void The_level_label_names_the_playing_level_counted_from_one()
    {
        using var p = new Play(FLAT);
        Assert.Equal("Level 2", p.Game.lvlTxt.Text);
    }

    // ---- boosters -----------------------------------------------------------------------

    /// <summary>Runs a controller routine to its end, as a booster button does.</summary>
    static void Run(Play p, System.Collections.IEnumerator routine)
    {
        // The routine may end while pieces are still flying, so Settle follows it before the
        // caller looks at the case.
        var r = p.Game.StartRoutine(routine);
        p.D.Until(() => r.IsDone);
        p.Settle();
    }

    /// <summary>
    /// With 1, 1, 2 the pair needs one more 1; with 2, 1 there is no pair, and the type of the
    /// first entry, 2, is completed with two pieces. Either way one piece remains: 3 + 1 - 3 and 2
    /// + 2 - 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 2 }, new[] { 1 })]
    [InlineData(new[] { 2, 1 }, new[] { 2, 2 })]
    public void A_hint_completes_a_pair_with_one_tap_and_a_single_with_two(int[] inCase, int[] hinted)
    {
        using var p = new Play(FLAT);
        foreach (int type in inCase) p.TapType(type);
        p.Settle();
        // HintsAvailable also fills hintMoveList, so it has to run before the list is read. The
        // types are looked up before the hint plays, while the pieces are still on the board.
        Assert.True(p.Game.HintsAvailable());
        Assert.Equal(hinted, p.Game.hintMoveList.Select(v => TypeOf(p, v)));
        Run(p, p.Game.Hints());
        Assert.Contains(p.D.Lines, l => l.Text == "Hints condition");
        Assert.Equal(inCase.Length + hinted.Length - 3, p.Game.piecesInCase.Count);
    }

    /// <summary>
    /// Looks the type up in the board's grid, so the piece passed in must still have its cell
    /// there.
    /// </summary>
    static int TypeOf(Play p, PlayPieceBtn view)
    {
        p.Board.FindPieceLocation(view, out int l, out int r, out int c);
        return p.Board.GetLevelStatus(l, r, c);
    }

    [Fact]
    public void On_an_empty_case_the_hint_takes_the_first_type_with_three_covered_pieces_included()
    {
        using var p = new Play(STACKED);
        Assert.True(p.Game.HintsAvailable());
        var hinted = p.Game.hintMoveList.ToList();
        Assert.Equal(3, hinted.Count);
        // The upper layer is scanned first: its three pieces, though the board's type is all one.
        Assert.All(hinted, v => Assert.True(p.Board.FindPieceLocation(v, out int l, out _, out _) && l == 1));
        Run(p, p.Game.Hints());
        Assert.Empty(p.Game.piecesInCase);
        // With the upper three gone, all six pieces of the lower layer are uncovered.
        Assert.Equal(6, p.Free().Count);
    }

    [Fact]
    public void Six_in_the_case_with_no_pair_to_complete_gives_no_hint()
    {
        using var p = new Play(FLAT);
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
            // Writing 0 to the type grid takes the piece out of the hint's reach without a tap, so
            // the case keeps its six entries. The three 4s left would need three slots, and only
            // one of the seven is empty.
            board.SetLevelStatus(l, r, c, 0);
        }
        Assert.False(p.Game.HintsAvailable());
        Assert.Empty(p.Game.hintMoveList);
    }

    [Fact]
    public void Undo_takes_back_the_rightmost_piece_and_covers_the_piece_below_it_again()
    {
        using var p = new Play(STACKED);
        var above = (PlayPieceBtn)p.Board.GetPiece(1, 0, 0)!;
        var neighbour = (PlayPieceBtn)p.Board.GetPiece(1, 0, 1)!;
        var below = (PlayPieceBtn)p.Board.GetPiece(0, 0, 0)!;
        // Both pieces are of type 1, so the case may order them either way. The checks therefore
        // ask which one ended up rightmost instead of assuming the last one tapped.
        p.Tap(neighbour);
        p.Tap(above);
        p.Settle();
        Assert.True(below.IsEnabled);

        Assert.True(p.Game.UndoMovePossible());
        var rightmost = p.Game.piecesInCase[^1].piece;
        Run(p, p.Game.UndoMove());
        Assert.Single(p.Game.piecesInCase);
        // The piece must return to the panel of its own layer and to the board's scale, since the
        // case has its own parent node.
        Assert.Same(p.D.Engine.Find("subLevelPanel1"), rightmost.Node.Parent);
        Assert.Equal(new Vector2(p.Game.playPieceScale), rightmost.Node.LocalScale);
        Assert.True(p.Board.GetLevelStatus(1, 0, rightmost == above ? 0 : 1) > 0);
        // The lower piece in column 0 lies only under the upper one in column 0. If the neighbour
        // came back first it stays free, and only the second undo covers it again.
        if (rightmost == above) Assert.False(below.IsEnabled);

        Run(p, p.Game.UndoMove());
        Assert.Empty(p.Game.piecesInCase);
        Assert.False(below.IsEnabled);
        Assert.False(p.Game.UndoMovePossible());
    }

    [Fact]
    public void Refresh_with_one_piece_left_only_replays_the_layers()
    {
        using var p = new Play(FLAT);
        // Leave one piece: clear all others from the type grid as if they had gone.
        var keep = p.FreeOf(1);
        foreach (var (piece, _) in p.Free())
        {
            // Only the grid is emptied here; the cleared pieces' nodes are left alone, and the
            // refresh goes by the grid.
            if (piece == keep) continue;
            p.Board.FindPieceLocation(piece, out int l, out int r, out int c);
            p.Board.SetLevelStatus(l, r, c, 0);
        }
        Vector2 place = keep.Node.Position;
        // Started by hand instead of through Run, because the moving layers have to be seen while
        // the routine is still going.
        var refresh = p.Game.StartRoutine(p.Game.Refresh());
        p.D.Until(() => p.Game.subLvlMovingFlag);
        p.D.Until(() => refresh.IsDone);
        Assert.True(Vector2.Distance(place, keep.Node.Position) < 0.5f);
        Assert.Equal(1, TypeOf(p, keep));
        Assert.True(p.Game.refreshBtn!.Interactable);
    }

    // ---- pause --------------------------------------------------------------------------

    [Fact]
    public void Pause_holds_the_clock_and_continue_resumes_it_from_the_same_value_and_flushes()
    {
        using var p = new Play(FLAT);
        p.TapType(1);
        p.D.Step(2f);
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        var panel = p.D.Engine.Find("PausePanel")!;
        Assert.True(panel.ActiveSelf);
        float held = p.Game.playTimer.timeRemain;
        p.D.Step(3f);
        // Compared exactly: three seconds under the pause panel must not take even one frame off
        // the clock.
        Assert.Equal(held, p.Game.playTimer.timeRemain);

        // Coins earned but not yet saved reach the disk through the exit button.
        PlayerData.Instance!.coins = 42;
        p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
        // Read from the file straight after the tap, before the panel has had its 0.8 s to close,
        // so the save has to come with the tap itself.
        Assert.Equal(42, StoredInt(p, "Coins"));
        p.D.Step(0.8f);
        Assert.False(panel.ActiveSelf);
        Assert.True(p.Game.playTimer.timeRemain < held);
    }

    /// <summary>
    /// Parses store.json from the disk and bypasses the store in memory. A missing file or key
    /// throws, so a value that was never written fails the case.
    /// </summary>
    static int StoredInt(Play p, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(p.D.Engine.DataDirectory, "store.json")));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }

    [Fact]
    public void Esc_pauses_while_playing_and_continues_while_the_panel_is_open()
    {
        using var p = new Play(FLAT);
        p.D.Engine.Keyboard.Press(Key.Escape);
        // The frame between press and release lets the game see the key go down; the second press
        // needs a release before it to count as a new one.
        p.D.Frame();
        p.D.Engine.Keyboard.Release(Key.Escape);
        var shown = p.D.Engine.Find("PausePanel")!;
        Assert.True(shown.ActiveSelf && p.Game.playTimer.pause);
        p.D.Step(1f);
        p.D.Engine.Keyboard.Press(Key.Escape);
        p.D.Frame();
        p.D.Engine.Keyboard.Release(Key.Escape);
        p.D.Step(0.8f);
        Assert.False(shown.ActiveSelf);
        Assert.False(p.Game.playTimer.pause);
    }

    [Fact]
    public void Restart_from_the_pause_panel_deals_the_same_level_again_after_its_delays()
    {
        using var p = new Play(FLAT);
        p.TapType(1);
        p.TapType(2);
        p.Settle();
        var before = p.Board;
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(0.7f);
        p.D.Tap(p.D.Engine.Find("PlayBtnPauseRestart")!);
        // 0.4 s of real time, then the panel closes and 0.15 s later the level starts again.
        p.D.Step(0.3f);
        // Board is read live, so this shows that 0.3 s after the tap, short of the 0.4 s delay,
        // the old board is still in play.
        Assert.Same(before, p.Board);
        p.D.Until(() => p.Game.Board != before && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable);
        Assert.Empty(p.Game.piecesInCase);
        Assert.Equal(1, p.Board.Level);
        // A full deal again: four rows of three, with the two tapped pieces back on the board.
        Assert.Equal(12, p.Free().Count);
        Assert.False(p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false);
    }

    [Fact]
    public void Home_from_the_pause_panel_slides_the_screen_out_and_loads_home()
    {
        using var p = new Play(FLAT);
        bool homeBuilt = false;
        // Either way the flag rises when the home scene loads: through a small builder if nothing
        // is registered under that name, otherwise through the SceneLoaded event.
        if (!p.D.Engine.Scenes.IsRegistered(GameManager.HOME_SCENE))
            p.D.Engine.Scenes.Register(GameManager.HOME_SCENE, () => homeBuilt = true);
        else p.D.Engine.Scenes.SceneLoaded += s => homeBuilt |= s.Name == GameManager.HOME_SCENE;
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(0.7f);
        p.D.Tap(p.D.Engine.Find("PauseBtnHome")!);
        p.D.Step(0.5f);
        // Half a second after the tap the screen must still be on its way out; loading home at
        // once would cut the slide short.
        Assert.False(homeBuilt);
        p.D.Until(() => homeBuilt, 3f);
        Assert.Equal(-1, PlayerData.Instance!.requestLevel);
    }

    // ---- booster buttons ----------------------------------------------------------------

    /// <summary>The first level and four flat ones: index 4 is where undo unlocks.</summary>
    static readonly string UNDO_LEVEL = """{"maps":[""" + FIRST + string.Concat(Enumerable.Range(1, 4).Select(i =>
        $$$""",{"lvl":{{{i}}},"layer":1,"type":4,"row":4,"col":3,"time":100,"map":[7,7,7,7]}""")) + "]}";

    [Fact]
    public void Undo_unlocks_on_the_first_tap_of_its_level_with_six_and_a_tap_on_it_spends_one_and_undoes()
    {
        // The catalogue holds indexes 0 to 4, and the last is played because the unlock happens
        // there. Until it does, undoLeft is -1, which is distinct from a stock that has been used
        // up.
        using var p = new Play(UNDO_LEVEL, level: BoosterUnlockLogic.Undo_Unlock_Lvl);
        var undo = (PlayBoosterBtn)p.D.Engine.Find("PlayBtnUndo")!.GetComponent<PlayBtnUndo>()!;
        Assert.Equal(-1, PlayerData.Instance!.undoLeft);
        Assert.False(p.D.Engine.Find("PlayUndoBoosterBtn")?.ActiveSelf ?? false);

        // This tap does two things: it lays a piece, which gives undo something to take back, and
        // it triggers the unlock that grants six and opens the overlay.
        p.TapType(1);
        Assert.Equal(BoosterUnlockLogic.givenBooster, PlayerData.Instance.undoLeft);
        Assert.True(p.D.Engine.Find("BoosterUnlock")!.ActiveSelf);
        Assert.NotNull(p.D.Engine.Find("HandPointDown"));
        Assert.Equal("6", p.D.Engine.Find("PlayUndoBoosterBtn")!.Find("Count")!.GetComponent<Label>()!.Text);
        p.Settle();

        p.D.Tap(undo.Node);
        p.Settle();
        p.D.Step(0.5f);
        // Six granted less one spent. The overlay must be gone, the piece back out of the case and
        // the button under its usual panel again.
        Assert.Equal(5, PlayerData.Instance.undoLeft);
        Assert.Null(p.D.Engine.Find("BoosterUnlock"));
        Assert.Empty(p.Game.piecesInCase);
        Assert.Same(p.D.Engine.Find("BotBtnPanel"), undo.Node.Parent);
        Assert.Equal(1, p.D.Engine.Store.GetInt("undo_used"));
    }

    [Fact]
    public void A_refused_booster_shakes_back_to_its_place_and_costs_nothing()
    {
        using var p = new Play(FLAT);
        // A stock of three makes the empty case the only reason for the refusal, and lets the last
        // line show that nothing was spent.
        PlayerData.Instance!.undoLeft = 3;
        var undo = p.D.Engine.Find("PlayBtnUndo")!;
        Vector2 place = undo.LocalPosition;
        // Nothing in the case: nothing to undo. Ctrl+Z goes through the same button.
        p.D.Engine.Keyboard.Press(Key.LeftControl);
        p.D.Engine.Keyboard.Press(Key.Z);
        p.D.Frame();
        p.D.Engine.Keyboard.Release(Key.Z);
        p.D.Engine.Keyboard.Release(Key.LeftControl);
        p.D.Frames(3);
        Assert.NotEqual(place, undo.LocalPosition);
        Assert.Equal("Brindle_Refuse", p.D.Engine.Audio.LastPlayed);
        p.D.Step(0.5f);
        // The position is compared exactly, so the shake has to end on the starting point; a small
        // remainder would add up over repeated refusals.
        Assert.Equal(place, undo.LocalPosition);
        Assert.Equal(3, PlayerData.Instance.undoLeft);
    }

    [Fact]
    public void The_tenth_use_of_a_booster_sends_its_event_once()
    {
        using var p = new Play(FLAT);
        PlayerData.Instance!.hintsLeft = 20;
        // Starting from 8, the three uses below count 9, 10 and 11. The event belongs to the
        // second, and the third shows that passing ten does not send it again.
        p.D.Engine.Store.SetInt("hint_used", 8);
        var hint = p.D.Engine.Find("PlayBtnHint")!;
        // Counts the event's lines in the analytics file, and gives 0 while the file does not
        // exist yet.
        int Sent() => File.Exists(Path.Combine(p.D.Engine.DataDirectory, "analytics.jsonl"))
            ? File.ReadAllLines(Path.Combine(p.D.Engine.DataDirectory, "analytics.jsonl")).Count(l => l.Contains("\"hint_used_10_times\""))
            : 0;
        // Let the analytics service become ready before the uses.
        Corvane.Analytics.TrackingManager.I.TrackEvent("warm_up");
        // Goes on after 5 s even if the file has not appeared; that is below the 6 s limit given
        // to Until, so a slow start does not end the case here.
        p.D.Until(() => File.Exists(Path.Combine(p.D.Engine.DataDirectory, "analytics.jsonl")) || p.D.Engine.Clock.UnscaledTime > 5, 6f);
        // On an empty case each hint clears a whole triple. Three uses take nine of the twelve
        // pieces, so the board is never emptied and no win interrupts the count.
        for (int use = 0; use < 3; use++)
        {
            p.D.Tap(hint);
            p.Settle();
            p.D.Step(0.4f);
        }
        Assert.Equal(11, p.D.Engine.Store.GetInt("hint_used"));
        Assert.Equal(17, PlayerData.Instance.hintsLeft);
        p.D.Until(() => Sent() == 1, 3f);
        // The events reach the file with a delay, so the extra half second gives a duplicate time
        // to arrive before the final count.
        p.D.Step(0.5f);
        Assert.Equal(1, Sent());
    }
}
