/*
 * Drives the play screen into the short gaps between two events and checks that an input arriving
 * there is refused, held back or left without effect. Each test builds its own PlayScreen on a
 * small catalogue, fills the case with taps, steps frames to the moment in question, then presses
 * and looks. Refusals are heard through the last sound played, while costs are read from
 * PlayerData.Instance, which is static and reached by the game and the tests alike. Timing is the
 * point of it: Settle, Until, Step and Frame decide which phase an input meets, so moving one of
 * those calls changes what a test proves.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>
/// Inputs in the frames between two events on the play screen: a booster while the deciding piece
/// flies or the case darkens, two boosters a few frames apart, pause right after the deciding tap.
/// Each goes through the taps and keys a player uses.
/// </summary>
public class PlayGateTests
{
    /// <summary>
    /// Piece types by number, so that a deal or a case can be written as letters. They are the same
    /// values as the literals 1 to 4 passed to TapType elsewhere.
    /// </summary>
    const int A = 1, B = 2, C = 3, D = 4;

    /// <summary>Two full layers of three by three: the upper one covers every piece of the lower.</summary>
    const string GRID = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":2,"type":3,"row":3,"col":3,"time":100,"map":[7,7,7,7,7,7]}]}""";

    /// <summary>The lower layer's top row under a full upper layer, four types.</summary>
    const string COVERED_ROW = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":2,"type":4,"row":3,"col":3,"time":100,"map":[7,0,0,7,7,7]}]}""";

    /// <summary>
    /// One layer of three pieces of one type, so the third tap wins. The raw string opens with two
    /// dollar signs, which leaves single braces to the JSON and makes the doubled ones the place
    /// for the seconds.
    /// </summary>
    static string Trio(int seconds) => """{"maps":[""" + FIRST + $$""",{"lvl":1,"layer":1,"type":1,"row":1,"col":3,"time":{{seconds}},"map":[7]}]}""";

    /// <summary>
    /// Looks at the last sound only, so it must be asked straight after the press, before another
    /// sound takes that place.
    /// </summary>
    static bool Refused(PlayScreen p) => p.D.Engine.Audio.LastPlayed == "Brindle_Refuse";

    /// <summary>Each laid cell's resting place in its layer, to see later that every piece stands on its cell.</summary>
    static Dictionary<(int L, int R, int C), Vector2> CellPlaces(PlayScreen p)
    {
        // Filled while the board rests: a place taken during a flight would be a point on the way.
        // Cells without a piece get no entry, so the later check doesn't ask for them.
        var places = new Dictionary<(int, int, int), Vector2>();
        var board = p.Board;
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                    if (board.GetPiece(l, r, c) is PlayPieceBtn piece) places[(l, r, c)] = piece.Node.LocalPosition;
        return places;
    }

    /// <summary>
    /// Compares the board with places taken earlier by CellPlaces, so call it once all pieces have
    /// landed. A piece passes when it hangs under its own layer's panel, lies within half a unit of
    /// its place and is enabled exactly when nothing covers it.
    /// </summary>
    static void AssertEveryPieceOnItsCell(PlayScreen p, Dictionary<(int L, int R, int C), Vector2> places)
    {
        foreach (var ((l, r, c), place) in places)
        {
            // Status 0 is a cell that holds no piece now, for instance one tapped into the case,
            // so there is nothing to look up.
            if (p.Board.GetLevelStatus(l, r, c) == 0) continue;
            var piece = p.At(l, r, c);
            Assert.Same(p.Game.Layout.subLvlPanels[l], piece.Node.Parent);
            Assert.True(Vector2.Distance(place, piece.Node.LocalPosition) < 0.5f, $"the piece of cell {l}/{r}/{c} rests at {piece.Node.LocalPosition}, not {place}");
            // Checks both directions: a covered piece that can be tapped fails, and so does a free
            // one that can't.
            Assert.Equal(!p.Board.BeingCovered(l, r, c), piece.IsEnabled);
        }
    }

    /// <summary>
    /// The danger is a hint pressed while the case holds seven with a triple about to go. The hint
    /// has to cost nothing and must not switch on a piece that still lies under another.
    /// </summary>
    [Fact]
    public void A_hint_while_the_seventh_piece_flies_is_refused_and_enables_no_covered_piece()
    {
        using var p = new PlayScreen(GRID);
        // Lower layer: B B B / C A C / C A A; upper: A A B / B B C / C A C.
        p.Deal(B, B, B, C, A, C, C, A, A, A, A, B, B, B, C, C, A, C);
        p.Stock(hint: 3);
        // Takes A, A, B, B, C, C from the upper layer: six pieces and no triple. The upper centre
        // piece stays, so the lower centre piece remains covered to the end.
        foreach (var (r, c) in new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 2), (2, 0) }) p.Tap(p.At(1, r, c));
        p.Settle();
        var covered = p.At(0, 1, 1);
        Assert.False(covered.IsEnabled);

        // The seventh piece completes A A A; while it flies the case is full.
        p.Tap(p.At(1, 2, 1));
        p.D.Press(Key.H);

        Assert.Equal(3, PlayerData.Instance!.hintsLeft);
        Assert.True(Refused(p));
        Assert.False(covered.IsEnabled);
        p.Settle();
        // Seven pieces less the three As leave two Bs and two Cs, which also shows that the
        // refused hint added none.
        Assert.Equal(new[] { B, B, C, C }, p.CaseTypes());
        Assert.False(covered.IsEnabled);
    }

    [Fact]
    public void Undo_during_the_loss_fade_is_refused_and_the_fail_panel_opens_on_the_full_case()
    {
        // Seven taps give three pairs and a single 4, so the case is full with no triple and the
        // level is lost.
        using var p = new PlayScreen(FLAT);
        p.Stock(undo: 3);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3, 4 }) p.TapType(type);
        // The log line marks the start of the loss. The 0.4 seconds after it put the undo inside
        // the fade, before the fail panel is up.
        p.D.Until(() => p.D.Lines.Any(l => l.Text == "Lose game"));
        p.D.Step(0.4f);
        p.D.Press(Key.Z, Key.LeftControl);

        Assert.True(Refused(p));
        p.D.Until(() => p.Game.Scene.failPanel!.ActiveSelf);
        Assert.Equal(3, PlayerData.Instance!.undoLeft);
        // All seven are still there: an undo that had got through would have left six under the
        // fail panel.
        Assert.Equal(7, p.Game.Case.piecesInCase.Count);
        Assert.True(p.Game.Scene.playTimer.pause);
    }

    [Fact]
    public void Refresh_a_few_frames_after_undo_is_refused_and_the_piece_lands_on_its_cell()
    {
        using var p = new PlayScreen(FLAT);
        p.Stock(undo: 3, refresh: 3);
        // Taken before the tap, while the piece that will be undone still rests on its cell.
        var places = CellPlaces(p);
        p.TapType(1);
        p.Settle();

        p.D.Press(Key.Z, Key.LeftControl);
        p.D.Frame();
        p.D.Press(Key.R);
        Assert.True(Refused(p));
        p.D.Step(1.5f);

        // The undo was accepted and paid for, three down to two, while the refused refresh left
        // its own stock at three.
        Assert.Equal((2, 3), (PlayerData.Instance!.undoLeft, PlayerData.Instance.refreshLeft));
        Assert.Empty(p.Game.Case.piecesInCase);
        AssertEveryPieceOnItsCell(p, places);
    }

    /// <summary>
    /// A refresh has two stretches in which an undo could send a piece to a board that is on the
    /// move: the lift, and the layers coming back in. Both are tried in one run.
    /// </summary>
    [Fact]
    public void Undo_while_a_refresh_lifts_or_lays_the_board_is_refused_and_costs_nothing()
    {
        using var p = new PlayScreen(FLAT);
        p.Stock(undo: 3, refresh: 3);
        p.TapType(1);
        p.Settle();
        p.D.Press(Key.R);
        // While the board rises, then while its layers come in again.
        p.D.Step(0.2f);
        p.D.Press(Key.Z, Key.LeftControl);
        Assert.True(Refused(p));
        // The flag turns true when the layers start to come in, which marks the second stretch.
        // The extra 0.1 seconds step well into it.
        p.D.Until(() => p.Game.Layout.subLvlMovingFlag);
        p.D.Step(0.1f);
        p.D.Press(Key.Z, Key.LeftControl);
        Assert.True(Refused(p));

        p.D.Until(() => !p.Game.Layout.subLvlMovingFlag);
        // Only the refresh was charged, and the tapped piece is still in the case.
        Assert.Equal((3, 2), (PlayerData.Instance!.undoLeft, PlayerData.Instance.refreshLeft));
        Assert.Single(p.Game.Case.piecesInCase);
    }

    /// <summary>The pause button or Esc in the frame after the deciding tap, or the button in the tap's own frame.</summary>
    public enum Way { Button, Escape, SameFrame }

    [Theory]
    [InlineData(false, Way.Button)]
    [InlineData(false, Way.Escape)]
    [InlineData(false, Way.SameFrame)]
    [InlineData(true, Way.Button)]
    [InlineData(true, Way.Escape)]
    [InlineData(true, Way.SameFrame)]
    public void Pause_right_after_the_deciding_tap_is_refused_and_the_result_panel_opens_alone(bool win, Way way)
    {
        // The win needs three of a kind from a level that holds just those; the loss needs three
        // pairs and a single.
        using var p = new PlayScreen(win ? Trio(60) : FLAT);
        var taps = win ? new[] { 1, 1, 1 } : new[] { 1, 1, 2, 2, 3, 3, 4 };
        // All taps but the last, then a settle, so that only the deciding piece is in the air when
        // the pause comes.
        foreach (int type in taps[..^1]) p.TapType(type);
        p.Settle();
        if (way == Way.SameFrame)
        {
            // Pointer.Tap runs no frame by itself, so this tap and the pause button's reach the
            // game in the same frame.
            p.D.Engine.Pointer.Tap(p.FreeOf(taps[^1]).Node.WorldCenter);
            p.D.Tap(p.Game.Scene.pauseBtn!.Node);
        }
        else
        {
            p.TapType(taps[^1]);
            if (way == Way.Button) p.D.Tap(p.Game.Scene.pauseBtn!.Node);
            else p.D.Press(Key.Escape);
        }

        var result = win ? p.Game.Scene.victoryBgrPanel! : p.Game.Scene.failPanel!;
        p.D.Until(() => result.ActiveSelf);
        // A further second gives a pause that had only been put off the time to show itself before
        // the check.
        p.D.Step(1f);
        Assert.False(p.Game.Scene.pausePanel!.ActiveSelf);
        Assert.True(p.Game.Scene.playTimer.pause);
    }

    /// <summary>What else happens while the undo piece flies home after the pause key.</summary>
    public enum Then { Nothing, SecondPress, TapInTheSameFrame, PressOnThePanel }

    /// <summary>
    /// A null key stands for the gamepad's Start button, since an attribute can't hold both kinds
    /// of input in one parameter. Both inputs go through all four follow-ups.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, Then.Nothing)]
    [InlineData(Key.Escape, Then.SecondPress)]
    [InlineData(Key.Escape, Then.TapInTheSameFrame)]
    [InlineData(Key.Escape, Then.PressOnThePanel)]
    [InlineData(null, Then.Nothing)]
    [InlineData(null, Then.SecondPress)]
    [InlineData(null, Then.TapInTheSameFrame)]
    [InlineData(null, Then.PressOnThePanel)]
    public void Esc_or_Start_while_an_undo_piece_flies_home_pauses_once_it_has_landed(Key? key, Then then)
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Gamepad.Connect("Test pad");
        p.Stock(undo: 3);
        p.TapType(A);
        p.TapType(B);
        p.Settle();
        var panel = p.Game.Scene.pausePanel!;
        int openings = 0;
        bool wasOpen = false;
        // Counts the frames in which the panel goes from closed to open, so a panel that opened
        // and shut again between two checks is still noticed.
        p.D.Framed += () =>
        {
            if (panel.ActiveSelf && !wasOpen) openings++;
            wasOpen = panel.ActiveSelf;
        };
        void PressPause()
        {
            if (key is Key k) p.D.Press(k);
            else p.D.Press(PadButton.Start);
        }

        p.D.Press(Key.Z, Key.LeftControl);
        // The pause must find the undo still under way, or the test would be about an ordinary
        // pause.
        Assert.Equal(PlayPhase.Undoing, p.Game.Gate.Phase);
        // Queued without a frame, so the next press shares its frame. The undo has taken B back,
        // and this C must still enter the case beside A.
        if (then == Then.TapInTheSameFrame) p.D.Engine.Pointer.Tap(p.FreeOf(C).Node.WorldCenter);
        PressPause();
        if (then == Then.SecondPress)
        {
            p.D.Frame();
            PressPause();
        }
        // Not over the piece in the air.
        while (p.Game.Boosters.undoFlights > 0)
        {
            Assert.False(panel.ActiveSelf, "the pause panel opened while the undo piece flew");
            p.D.Frame();
        }
        p.D.Step(1f);
        p.Settle();
        if (then == Then.TapInTheSameFrame) Assert.Equal(new[] { A, C }, p.CaseTypes());
        else Assert.Equal(new[] { A }, p.CaseTypes());
        // Two presses cancel out: the first asks for a pause after the landing, the second
        // withdraws it, so the panel is not seen at all.
        if (then == Then.SecondPress)
        {
            // The second press was the panel's continue: play goes on, the clock running.
            Assert.Equal(0, openings);
            Assert.Equal(PlayPhase.Playing, p.Game.Gate.Phase);
            Assert.False(p.Game.Scene.playTimer.pause);
            return;
        }
        Assert.Equal(1, openings);
        Assert.Equal(PlayPhase.Paused, p.Game.Gate.Phase);
        Assert.True(p.Game.Scene.playTimer.pause);
        if (then != Then.PressOnThePanel) return;
        // With the panel open, the same key or button closes it and play resumes, with no second
        // opening counted.
        PressPause();
        p.D.Step(0.8f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(PlayPhase.Playing, p.Game.Gate.Phase);
        Assert.False(p.Game.Scene.playTimer.pause);
        Assert.Equal(1, openings);
    }

    /// <summary>
    /// A pause waiting for the undo piece must not survive a loss that happens during the flight,
    /// or two panels would compete.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(null)]
    public void A_pause_held_for_an_undo_piece_gives_way_to_the_fail_panel_when_taps_in_its_flight_fill_the_case(Key? key)
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Gamepad.Connect("Test pad");
        p.Stock(undo: 3);
        foreach (int type in new[] { A, A, B, B, C }) p.TapType(type);
        p.Settle();
        // Takes the lone C back and leaves A A B B. The three taps that follow make 4 + 3 = 7
        // while the undo piece is still flying.
        p.D.Press(Key.Z, Key.LeftControl);
        Assert.Equal(PlayPhase.Undoing, p.Game.Gate.Phase);
        if (key is Key k) p.D.Press(k);
        else p.D.Press(PadButton.Start);
        // C, D and C again while the first C flies home: seven without a triple.
        foreach (int type in new[] { C, D, C }) p.Tap(p.Free().First(f => f.Type == type && !f.Piece.movingFlag).Piece);
        // Guards the setup: with the undo piece already home, the pause would have opened and the
        // rest would test something else.
        Assert.True(p.Game.Boosters.undoFlights > 0, "the taps came after the undo piece landed");
        p.D.Until(() => p.Game.Scene.failPanel!.ActiveSelf, 4f);
        p.D.Step(1f);
        Assert.False(p.Game.Scene.pausePanel!.ActiveSelf);
        Assert.Equal(PlayPhase.FailPanel, p.Game.Gate.Phase);
    }

    public enum Kind { Undo, Hint, Refresh }

    [Theory]
    [InlineData(Kind.Undo)]
    [InlineData(Kind.Hint)]
    [InlineData(Kind.Refresh)]
    public void The_last_booster_spent_leaves_its_button_off_until_the_next_level_start(Kind kind)
    {
        using var p = new PlayScreen(FLAT);
        // Stocks exactly one of the chosen booster and none of the others, so a single use empties
        // it.
        p.Stock(undo: kind == Kind.Undo ? 1 : 0, hint: kind == Kind.Hint ? 1 : 0, refresh: kind == Kind.Refresh ? 1 : 0);
        var button = kind switch { Kind.Undo => p.Game.Scene.undoBtn!, Kind.Hint => p.Game.Scene.hintBtn!, _ => p.Game.Scene.refreshBtn! };
        // Undo needs a piece in the case to take back; the other two work on the untouched board.
        if (kind == Kind.Undo)
        {
            p.TapType(1);
            p.Settle();
        }
        p.D.Tap(button.Node);
        // Long past the booster's own routine, which turns its button on again when it ends.
        p.D.Step(3f);
        p.Settle();
        Assert.False(button.Interactable);

        p.D.Tap(p.Game.Scene.pauseBtn!.Node);
        p.D.Step(0.7f);
        p.D.Tap(p.D.Engine.Find("PlayBtnPauseRestart")!);
        // Keeps the old board to compare with. Until a different one is in place, the wait below
        // could pass on the level just left.
        var lost = p.Board;
        p.D.Until(() => p.Game.Board != lost && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// The rating goes by the clock at the last tap. With 60 seconds, a tap at about 44 left earns
    /// 2 stars and 8 coins; with 20 seconds all used up, it earns 0 stars and 5 coins.
    /// </summary>
    [Theory]
    [InlineData(60, 44f, 2, 8)]
    [InlineData(20, 0f, 0, 5)]
    public void The_winning_triple_s_own_time_does_not_rate_the_win(int levelSeconds, float leftAtLastTap, int stars, int coins)
    {
        using var p = new PlayScreen(Trio(levelSeconds));
        p.TapType(1);
        p.TapType(1);
        p.Settle();
        // The out-of-time case waits for the log line instead of a clock value. Running out does
        // not end the level here: the third tap still wins it.
        if (leftAtLastTap > 0) p.D.Until(() => p.Game.Scene.playTimer.timeRemain <= leftAtLastTap, levelSeconds);
        else p.D.Until(() => p.D.Lines.Any(l => l.Text == "Time has run out!"), levelSeconds + 2);
        // Read just before the winning tap, so the first change in coins is the win's own payment.
        int before = PlayerData.Instance!.coins;
        p.TapType(1);

        p.D.Until(() => PlayerData.Instance.coins != before);
        Assert.Contains(p.D.Lines, l => l.Text == "win star " + stars);
        Assert.Equal(coins, PlayerData.Instance.coins - before);
    }

    [Fact]
    public void When_the_level_is_lost_a_piece_once_covered_darkens_with_the_others()
    {
        using var p = new PlayScreen(COVERED_ROW);
        // Lower row: A D D; upper: B C C / A A B / B C D.
        p.Deal(A, D, D, B, C, C, A, A, B, B, C, D);
        var once = p.At(0, 0, 0);
        Assert.False(once.IsEnabled);
        // Takes the B lying on the lower row's first piece, which frees that A. The six taps that
        // follow make the case A A B B C C D, seven without a triple.
        p.Tap(p.At(1, 0, 0));
        p.Settle();
        Assert.True(once.IsEnabled);
        foreach (var piece in new[] { once, p.At(1, 1, 0), p.At(1, 0, 1), p.At(1, 1, 2), p.At(1, 0, 2), p.At(1, 2, 2) }) p.Tap(piece);
        p.D.Until(() => p.D.Lines.Any(l => l.Text == "Lose game"));
        p.D.Frames(6);

        var alphas = p.Game.Case.piecesInCase.Select(e => e.piece.coverPanel.Color.A).ToList();
        // Six frames into the darkening the seven covers must be within 0.02 of each other and
        // still below 0.3. A cover that kept an alpha from its time under the upper layer would
        // stand apart.
        Assert.True(alphas.Max() - alphas.Min() < 0.02f, $"cover alphas {string.Join(", ", alphas)}");
        Assert.True(alphas.Max() < 0.3f, $"cover alphas {string.Join(", ", alphas)}");
    }

    [Fact]
    public void After_a_refresh_the_pieces_a_landing_layer_covers_darken_together()
    {
        using var p = new PlayScreen(GRID);
        p.Stock(refresh: 3);
        p.D.Press(Key.R);
        p.D.Until(() => p.Game.Layout.subLvlMovingFlag);
        // Turns 0 to 8 into the lower layer's cells: 5 gives row 1, column 2. One active cover is
        // enough to say that the darkening has begun.
        bool Darkening() => Enumerable.Range(0, 9).Any(i => p.At(0, i / 3, i % 3).coverPanel.Node.ActiveSelf);
        p.D.Until(() => Darkening());
        p.D.Frames(3);

        var alphas = Enumerable.Range(0, 9).Select(i => p.At(0, i / 3, i % 3))
            .Where(v => v.coverPanel.Node.ActiveSelf).Select(v => v.coverPanel.Color.A).ToList();
        // Three frames in, the covers are still on their way, so a piece that started late or from
        // another alpha would show as a spread.
        Assert.True(alphas.Max() - alphas.Min() < 0.02f, $"cover alphas {string.Join(", ", alphas)}");
    }

    [Theory]
    [InlineData(Kind.Undo)]
    [InlineData(Kind.Hint)]
    public void A_booster_while_a_triple_waits_for_its_sliding_leftmost_piece_is_refused(Kind kind)
    {
        using var p = new PlayScreen(FLAT);
        p.Stock(undo: 3, hint: 3);
        // Five pieces, A A B B C. The next A and B bring seven, both triples go, and C travels
        // from slot 6 to slot 0.
        foreach (int type in new[] { A, A, B, B, C }) p.TapType(type);
        p.Settle();
        // A and B in one frame: two triples go at once and the last C slides six slots left.
        p.D.Engine.Pointer.Tap(p.FreeOf(A).Node.WorldCenter);
        p.D.Engine.Pointer.Tap(p.FreeOf(B).Node.WorldCenter);
        p.D.Frame();
        // Triple flag down and destroy flag up is the moment at which the removal has begun, when
        // new taps can join the case behind it.
        p.D.Until(() => p.Game.Case.tripleDestroyFlag && !p.Game.Case.tripleFlag);
        // The two other Cs, tapped during the removal, land three slots on: before the first C does.
        p.TapType(C);
        p.TapType(C);
        p.D.Until(() => p.Game.Case.tripleFlag);
        var slidingC = p.Game.Case.piecesInCase[0].piece;
        // Proves that the triple is indeed waiting for its leftmost piece; with that C at rest the
        // booster would meet another state.
        Assert.True(slidingC.movingFlag);
        if (kind == Kind.Undo) p.D.Press(Key.Z, Key.LeftControl);
        else p.D.Press(Key.H);

        Assert.True(Refused(p));
        Assert.Equal((3, 3), (PlayerData.Instance!.undoLeft, PlayerData.Instance.hintsLeft));
        p.Settle();
        // The three Cs went as a triple once the first had arrived. Nine pieces were tapped in
        // all, and three are left on the board.
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.Equal(3, p.Free().Count);
    }

    /// <summary>
    /// Two moments at which the board is about to be laid again: the lift of a refresh, and the
    /// pause after a revival.
    /// </summary>
    public enum Moving { RefreshLift, Revive }

    [Theory]
    [InlineData(Moving.RefreshLift)]
    [InlineData(Moving.Revive)]
    public void A_piece_tap_while_the_board_is_about_to_be_laid_again_is_refused(Moving moving)
    {
        using var p = new PlayScreen(FLAT);
        if (moving == Moving.RefreshLift)
        {
            p.Stock(refresh: 3);
            p.D.Press(Key.R);
            // The board is rising, its layers not yet laid again.
            p.D.Step(0.2f);
            Assert.False(p.Game.Layout.subLvlMovingFlag);
        }
        else
        {
            p.D.Engine.Device.NetworkReachable = false;
            PlayerData.Instance!.coins = 100;
            p.Lose();
            p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
            // Three pieces home, the panel gone, the board not yet lifted.
            p.D.Until(() => p.Game.Case.piecesInCase.Count == 4 && !p.Game.Scene.failPanel!.ActiveSelf, 3f);
        }
        int inCase = p.Game.Case.piecesInCase.Count;
        // A piece that stays on the board, not one flying home.
        var piece = p.Free().First(f => !f.Piece.movingFlag && f.Piece.Node.Parent == p.Game.Layout.subLvlPanels[0]).Piece;
        p.Tap(piece);
        // A tap that got through would raise the count and hang the piece under the case panel, so
        // both are checked.
        Assert.Equal(inCase, p.Game.Case.piecesInCase.Count);
        Assert.NotSame(p.Game.Scene.playCasePanel, piece.Node.Parent);
    }
}
