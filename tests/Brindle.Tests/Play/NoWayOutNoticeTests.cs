using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>The note that taps alone, or nothing the player holds, get them out: when it is decided, shown, worded and taken away.</summary>
public class NoWayOutNoticeTests
{
    /// <summary>One layer of three rows of seven, seven types: every piece free, so six singles in the case lose.</summary>
    const string WIDE = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":7,"row":3,"col":7,"time":100,"map":[127,127,127]}]}""";

    /// <summary>Twenty-one layers of one cell: a single column, taken from the top.</summary>
    const string COLUMN = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":21,"type":7,"row":1,"col":1,"time":100,"map":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}]}""";

    /// <summary>Three columns of six on every other cell of a row, six types: only a column's top is free.</summary>
    const string STACKS = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":6,"type":6,"row":1,"col":5,"time":100,"map":[21,21,21,21,21,21]}]}""";

    /// <summary>Three rows of four with two rows of three over them, six types.</summary>
    const string MOUND = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":2,"type":6,"row":3,"col":4,"time":100,"map":[15,15,15,14,14,0]}]}""";

    /// <summary>From the top of <see cref="COLUMN"/>: 1 1 1, then 2 to 7 three times over.</summary>
    static readonly int[] columnFromTop = new[] { 1, 1, 1 }.Concat(Enumerable.Repeat(Enumerable.Range(2, 6), 3).SelectMany(t => t)).ToArray();

    /// <summary>
    /// Deals of <see cref="STACKS"/>, bottom layer first, and the taps (layer.row.col) that lead into
    /// a position taps alone lose.
    /// </summary>
    static readonly Dictionary<string, (int[] Deal, string Taps)> stacked = new()
    {
        // The left stack's 5 taken first; the hint takes the other two, one from under four pieces.
        ["STACKS-HINT"] = ([4, 2, 1, 3, 5, 2, 6, 1, 6, 6, 3, 4, 1, 2, 3, 5, 4, 5], "5.0.0"),
        // Six singles; an undo sends back the 3, and another order clears.
        ["STACKS-UNDO"] = ([4, 5, 1, 6, 1, 5, 6, 3, 2, 4, 4, 2, 5, 3, 3, 1, 6, 2], "5.0.4 5.0.0 4.0.0 3.0.0 5.0.2 4.0.4"),
        // The right stack's 3 taken first: the hint takes the other two, an undo puts it back.
        ["STACKS-BOTH"] = ([1, 2, 4, 6, 5, 3, 1, 1, 6, 5, 4, 5, 2, 6, 4, 2, 3, 3], "5.0.4"),
    };

    /// <summary>What the note says, by kind; a claim that nothing held helps is Refresh or Restart.</summary>
    public enum Line { None, Refresh, Restart, Hint, Undo, HintAndUndo }

    static readonly Dictionary<string, Line> lines = new()
    {
        [NoWayOutNotice.REFRESH_LINE] = Line.Refresh,
        [NoWayOutNotice.RESTART_LINE] = Line.Restart,
        [NoWayOutNotice.HINT_LINE] = Line.Hint,
        [NoWayOutNotice.UNDO_LINE] = Line.Undo,
        [NoWayOutNotice.HINT_AND_UNDO_LINE] = Line.HintAndUndo,
    };

    /// <summary>Refresh and Restart are one claim, told apart only by the refresh's chance.</summary>
    static Line Kind(Line line) => line == Line.Refresh ? Line.Restart : line;

    /// <summary>The play screen, whose decisions (with its other work off the frame) wait until the test answers them.</summary>
    sealed class Held : IDisposable
    {
        public readonly PlayScreen P;
        public readonly NoWayOutNotice Notice;

        public Held(string catalogue, int seed = 7)
        {
            P = new PlayScreen(catalogue, seed, waitForLayers: false);
            Notice = P.D.Engine.FindComponent<NoWayOutNotice>()!;
            // A deal decided off the frame is let through; the deal as laid is never sent.
            P.D.UntilAnswered(() => P.Game.Board != null && P.Game.Gate.AtRest);
        }

        /// <summary>Waits for the decision of the position the play has come to rest in, and leaves it held; answers the work held with it.</summary>
        public int Hold()
        {
            P.Settle();
            P.D.Until(() => Notice.IsDeciding);
            return P.D.Engine.Workers.Pending;
        }

        public string Text => Notice.note!.text!.Text;

        /// <summary>What the note says now.</summary>
        public Line Shown => Notice.IsShown ? lines[Text] : Line.None;

        /// <summary>Waits for the decision of the position the play has come to rest in, and answers it.</summary>
        public void Answer()
        {
            Hold();
            P.RunHeld();
            P.D.Frame();
        }

        public int ProvenLost => P.D.Lines.Count(l => l.Text.StartsWith("No way out: the position is proven lost", StringComparison.Ordinal));

        /// <summary>Whether some sequence of taps and the boosters in stock clears the board, by the test's own search.</summary>
        public bool Clears()
        {
            var player = PlayerData.Instance!;
            return HeldPlay.Of(P.Game).Clears(Math.Max(player.hintsLeft, 0), Math.Max(player.undoLeft, 0));
        }

        /// <summary>
        /// The kind of line the test's own search calls for: none where taps alone clear, the claim
        /// where nothing in stock does, else the boosters that clear on their own (both where only
        /// the two together do).
        /// </summary>
        public Line Expected()
        {
            var player = PlayerData.Instance!;
            int hints = Math.Max(player.hintsLeft, 0), undos = Math.Max(player.undoLeft, 0);
            bool Clear(int h, int u) => HeldPlay.Of(P.Game).Clears(h, u);
            if (Clear(0, 0)) return Line.None;
            if (!Clear(hints, undos)) return Line.Restart;
            bool hint = hints > 0 && Clear(hints, 0), undo = undos > 0 && Clear(0, undos);
            return hint == undo ? Line.HintAndUndo : hint ? Line.Hint : Line.Undo;
        }

        /// <summary>Deals a position of <see cref="stacked"/> and plays into it, each move decided.</summary>
        public void PlayInto(string name)
        {
            var (deal, taps) = stacked[name];
            P.Deal(deal);
            foreach (var cell in taps.Split(' ').Select(t => t.Split('.').Select(int.Parse).ToArray()))
            {
                P.Tap((PlayPieceBtn)P.Board.GetPiece(cell[0], cell[1], cell[2])!);
                Answer();
            }
        }

        public void Dispose() => P.Dispose();
    }

    static void TapSixSingles(Held h)
    {
        for (int type = 1; type <= 6; type++) h.P.TapType(type);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_proven_lost_position_shows_the_note_once_with_its_cue_and_a_change_of_stock_takes_it_away(bool sound)
    {
        using var h = new Held(WIDE);
        h.P.Stock();
        PlayerData.Instance!.soundStatus = sound;
        h.P.D.Frames(30);
        // The deal as laid is no move.
        Assert.False(h.Notice.IsDeciding);

        TapSixSingles(h);
        h.Hold();
        // Not decided yet: nothing shows, however long the answer takes.
        h.P.D.Frames(60);
        Assert.False(h.Notice.IsShown);
        int sounds = h.P.D.Engine.Audio.PlayCount;
        h.P.RunHeld();
        h.P.D.Frame();
        Assert.True(h.Notice.IsShown);
        Assert.Equal(NoWayOutNotice.RESTART_LINE, h.Text);
        Assert.Equal(sound ? sounds + 1 : sounds, h.P.D.Engine.Audio.PlayCount);
        if (sound) Assert.Equal(NoWayOutNotice.CUE, h.P.D.Engine.Audio.LastPlayed);
        // It takes no press: a tap on it goes to whatever lies under it.
        var note = h.Notice.note!.Node;
        var hit = h.P.D.Engine.Pointer.Raycast(note.WorldCenter);
        Assert.True(hit == null || !hit.IsChildOf(note), $"the note takes the press as {hit?.Name}");

        // The position stands: no second decision, no second showing, no second cue.
        h.P.D.Frames(120);
        Assert.False(h.Notice.IsDeciding);
        Assert.True(h.Notice.IsShown);
        Assert.Equal(1, h.ProvenLost);
        Assert.Equal(sound ? sounds + 1 : sounds, h.P.D.Engine.Audio.PlayCount);

        // An undo in stock takes back a single, and five singles with every piece free clear: the
        // note goes in the frame the stock changes, and once that is decided the tip names the undo,
        // without the cue.
        h.P.Stock(undo: 1);
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        h.Answer();
        h.P.D.Frames(30);
        Assert.Equal(Line.Undo, h.Shown);
        Assert.Equal(1, h.ProvenLost);
        Assert.Equal(sound ? sounds + 1 : sounds, h.P.D.Engine.Audio.PlayCount);
    }

    [Fact]
    public void An_answer_for_a_position_or_a_stock_the_player_has_left_is_dropped_and_an_undecided_one_shows_nothing()
    {
        using var h = new Held(COLUMN);
        h.P.Stock(undo: 3);
        h.P.Deal(columnFromTop.Reverse().ToArray());
        for (int i = 0; i < 3; i++)
        {
            h.P.Tap(Assert.Single(h.P.Free()).Piece);
            h.Answer();
        }
        // Whatever is undone goes back on top: the column keeps its order and every position is lost.
        Assert.True(h.Notice.IsShown);
        int lost = h.ProvenLost;
        h.P.Tap(Assert.Single(h.P.Free()).Piece);
        int pending = h.Hold();

        // The player undoes while it is being decided: the next decision waits for the first,
        // nothing more is handed off the frame.
        h.P.D.Press(Key.Z, Key.LeftControl);
        h.P.Settle();
        h.P.D.Frames(10);
        Assert.Equal(pending, h.P.D.Engine.Workers.Pending);
        h.P.RunHeld();
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        Assert.Equal(lost, h.ProvenLost);

        // The empty case is as lost; but while that is decided the player is given hints, one for
        // every type, each taking a whole triple out of the column.
        h.P.D.Until(() => h.Notice.IsDeciding);
        h.P.Stock(undo: 2, hint: 7);
        h.P.D.Frame();
        h.P.RunHeld();
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        Assert.Equal(lost, h.ProvenLost);
        h.Answer();
        Assert.True(h.Clears());
        Assert.Equal(Line.Hint, h.Shown);

        // The hints taken away again, with no budget to decide in.
        h.Notice.budget = 0;
        h.P.Stock(undo: 2);
        h.Answer();
        h.P.D.Frames(60);
        Assert.False(h.Notice.IsShown);
        Assert.False(h.Notice.IsDeciding);
        Assert.Equal(lost, h.ProvenLost);
    }

    [Fact]
    public void A_tip_goes_with_the_move_or_the_stock_change_that_ends_it_and_an_answer_for_either_left_behind_is_dropped()
    {
        using var h = new Held(STACKS);
        h.P.Stock(undo: 1, hint: 1);
        h.P.Deal(stacked["STACKS-BOTH"].Deal);
        var three = (PlayPieceBtn)h.P.Board.GetPiece(5, 0, 4)!;

        // The hint is taken out of stock while the 3 taken first is decided: the answer that names
        // it is dropped, and the next one names the undo alone.
        h.P.Tap(three);
        h.Hold();
        h.P.Stock(undo: 1);
        h.P.D.Frame();
        h.P.RunHeld();
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        h.Answer();
        Assert.Equal(Line.Undo, h.Shown);

        // The hint back: the tip goes in that frame. The player undoes while that is decided: the
        // answer for both is dropped. The deal the undo leads back to is lost to taps alone (its
        // undo took back a piece that uncovered another), and the hint held gets out of it.
        h.P.Stock(undo: 1, hint: 1);
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        int pending = h.Hold();
        h.P.D.Press(Key.Z, Key.LeftControl);
        h.P.Settle();
        h.P.D.Frames(10);
        Assert.Equal(pending, h.P.D.Engine.Workers.Pending);
        h.P.RunHeld();
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        h.Answer();
        Assert.Empty(h.P.Game.Case.piecesInCase);
        Assert.Equal(Line.Hint, h.Expected());
        Assert.Equal(Line.Hint, h.Shown);

        // The tip goes in the frame the hint it names is pressed.
        h.P.D.Press(Key.H);
        Assert.False(h.Notice.IsShown);
        h.Answer();
        Assert.Equal(h.Expected(), Kind(h.Shown));
    }

    [Fact]
    public void The_cue_comes_as_the_way_out_closes_and_not_again_at_each_move_of_a_game_already_lost()
    {
        using var h = new Held(COLUMN);
        h.P.Stock();
        h.P.Deal(columnFromTop.Reverse().ToArray());
        int played = 0;
        var audio = h.P.D.Engine.Audio;
        void TapTop()
        {
            h.P.Tap(Assert.Single(h.P.Free()).Piece);
            int before = audio.PlayCount;
            h.Answer();
            if (audio.PlayCount > before && audio.LastPlayed == NoWayOutNotice.CUE) played++;
            Assert.True(h.Notice.IsShown);
        }
        // The column is lost from its first tap on.
        for (int i = 0; i < 4; i++) TapTop();
        Assert.Equal(1, played);

        // A way out held again (hints enough for every type): its tip comes quietly; then none, and
        // the cue comes again.
        h.P.Stock(hint: 7);
        int beforeHints = audio.PlayCount;
        h.Answer();
        Assert.Equal(Line.Hint, h.Shown);
        Assert.Equal(beforeHints, audio.PlayCount);
        h.P.Stock();
        h.Answer();
        Assert.True(h.Notice.IsShown);
        Assert.True(audio.PlayCount > beforeHints && audio.LastPlayed == NoWayOutNotice.CUE);
    }

    [Theory]
    // Six singles on a board of free pieces: no hint fits, any tap fills the case; an undo makes room.
    [InlineData("WIDE", 0, 0, 0, Line.Restart)]
    [InlineData("WIDE", 0, 1, 0, Line.Undo)]
    [InlineData("WIDE", 3, 0, 0, Line.Restart)]
    [InlineData("WIDE", 3, 1, 0, Line.Undo)]
    // However a refresh deals them, every next piece fills the case.
    [InlineData("WIDE", 0, 0, 2, Line.Restart)]
    // A 1 in the case, two more under it, then 2 to 7 three times over: the column fills the case.
    [InlineData("COLUMN1", 0, 0, 0, Line.Restart)]
    // Undone, each piece goes back on top of the column: the order stays.
    [InlineData("COLUMN1", 0, 3, -1, Line.Restart)]
    [InlineData("COLUMN1", 0, -1, 2, Line.Refresh)]
    [InlineData("COLUMN1", -1, -1, -1, Line.Restart)]
    // A hint for every type: each takes a whole triple, covered or not; the undos add nothing.
    [InlineData("COLUMN1", 7, 0, 0, Line.Hint)]
    [InlineData("COLUMN1", 7, 3, 1, Line.Hint)]
    // The 1s gone, the case empty.
    [InlineData("COLUMN3", 0, 3, 0, Line.Restart)]
    [InlineData("COLUMN3", 0, 3, 1, Line.Refresh)]
    [InlineData("STACKS-HINT", 1, 1, 0, Line.Hint)]
    [InlineData("STACKS-HINT", 0, 1, 1, Line.Refresh)]
    [InlineData("STACKS-UNDO", 1, 1, 0, Line.Undo)]
    [InlineData("STACKS-UNDO", 1, 0, 0, Line.Restart)]
    [InlineData("STACKS-BOTH", 1, 1, 0, Line.HintAndUndo)]
    [InlineData("STACKS-BOTH", 1, 0, 0, Line.Hint)]
    [InlineData("STACKS-BOTH", 0, 1, 1, Line.Undo)]
    [InlineData("STACKS-BOTH", 0, 0, 1, Line.Refresh)]
    // A locked hint is nothing to name.
    [InlineData("STACKS-BOTH", -1, 1, 0, Line.Undo)]
    public void The_note_names_the_boosters_in_stock_that_get_out_and_claims_no_way_out_only_when_none_does(
        string position, int hints, int undos, int refreshes, Line line)
    {
        using var h = new Held(position == "WIDE" ? WIDE : position.StartsWith("COLUMN", StringComparison.Ordinal) ? COLUMN : STACKS);
        h.P.Stock(undo: undos, hint: hints, refresh: refreshes);
        if (position == "WIDE")
        {
            TapSixSingles(h);
            h.Answer();
        }
        else if (position.StartsWith("COLUMN", StringComparison.Ordinal))
        {
            // Dealt bottom first.
            h.P.Deal(columnFromTop.Reverse().ToArray());
            for (int i = 0; i < position[^1] - '0'; i++)
            {
                h.P.Tap(Assert.Single(h.P.Free()).Piece);
                h.Answer();
            }
        }
        else h.PlayInto(position);
        // The test's own search of every sequence agrees with what the row says.
        Assert.Equal(Kind(line), h.Expected());
        Assert.Equal(line, h.Shown);
    }

    [Fact]
    public void With_the_switch_off_no_position_is_decided_and_nothing_shows()
    {
        using var h = new Held(WIDE);
        h.P.Stock();
        PlayerData.Instance!.noWayOutStatus = false;
        TapSixSingles(h);
        h.P.Settle();
        h.P.D.Frames(60);
        Assert.False(h.Notice.IsDeciding);
        Assert.False(h.Notice.IsShown);
    }

    [Theory]
    [InlineData("STACKS", 1, 0, 0, 0)]
    [InlineData("STACKS", 2, 1, 0, 1)]
    [InlineData("STACKS", 3, 0, 1, 0)]
    [InlineData("STACKS", 4, 1, 1, 0)]
    [InlineData("MOUND", 5, 0, 0, 1)]
    [InlineData("MOUND", 6, 1, 0, 0)]
    [InlineData("MOUND", 7, 0, 1, 0)]
    [InlineData("MOUND", 8, 2, 1, 1)]
    public void Wherever_the_claim_stands_no_sequence_in_stock_clears_and_wherever_a_tip_stands_the_boosters_it_names_clear(
        string level, int seed, int hints, int undos, int refreshes)
    {
        var random = new Rng(seed);
        int shown = 0, positions = 0;
        for (int round = 0; round < 20; round++)
        {
            using var h = new Held(level == "STACKS" ? STACKS : MOUND, seed * 100 + round);
            h.P.Stock(undo: undos, hint: hints, refresh: refreshes);
            var player = PlayerData.Instance!;
            for (int move = 0; move < 60; move++)
            {
                // A booster now and then, as far as the stock goes; else a tap, mostly of a type the case lacks.
                int pick = random.Range(0, 10);
                var free = h.P.Free();
                var lacking = free.Where(f => h.P.Game.Case.piecesInCase.All(e => e.LevelStatus != f.Type)).ToList();
                var from = lacking.Count > 0 && pick < 8 ? lacking : free;
                if (pick < 2 && player.hintsLeft > 0 && HeldPlay.Of(h.P.Game).Hint()) h.P.D.Press(Key.H);
                else if (pick < 4 && player.undoLeft > 0 && h.P.Game.Case.piecesInCase.Count > 0) h.P.D.Press(Key.Z, Key.LeftControl);
                else h.P.Tap(from[random.Range(0, from.Count)].Piece);
                // At rest again, past an undo's flight and the hint's wait; or a win or a loss ends the round.
                var game = h.P.Game;
                h.P.D.Until(() => game.Gate.AtRest || game.Gate.Phase is not (PlayPhase.Playing or PlayPhase.Undoing or PlayPhase.Deciding));
                if (!game.Gate.AtRest) break;
                h.Answer();
                positions++;
                var expected = h.Expected();
                Assert.True(expected == Kind(h.Shown), $"round {round}, move {move}: the note shows {h.Shown} where every sequence calls for {expected}");
                if (h.Notice.IsShown) shown++;
            }
        }
        Assert.True(shown > 0 && positions > shown, $"the note stood at {shown} of {positions} positions");
    }
}
