using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>The note that nothing the player holds gets them out: when it is decided, shown, worded and taken away.</summary>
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

    /// <summary>The play screen with the decisions held: each waits in the list until the test answers it.</summary>
    sealed class Held : IDisposable
    {
        public readonly PlayScreen P;
        public readonly NoWayOutNotice Notice;
        public readonly List<IThreadPoolWorkItem> Decisions = new();

        public Held(string catalogue, int seed = 7)
        {
            P = new PlayScreen(catalogue, seed, waitForLayers: false);
            Notice = P.D.Engine.FindComponent<NoWayOutNotice>()!;
            Notice.runOffFrame = Decisions.Add;
            P.D.Until(() => P.Game.Board != null && P.Game.Gate.AtRest);
        }

        public string Line => Notice.note!.text!.Text;

        /// <summary>Waits for the decision of the position the play has come to rest in, and answers it.</summary>
        public void Answer()
        {
            P.Settle();
            P.D.Until(() => Decisions.Count > 0);
            var decision = Assert.Single(Decisions);
            Decisions.Clear();
            decision.Execute();
            P.D.Frame();
        }

        public int ProvenLost => P.D.Lines.Count(l => l.Text.StartsWith("No way out: the position is proven lost", StringComparison.Ordinal));

        /// <summary>Whether some sequence of taps and the boosters in stock clears the board, by the test's own search.</summary>
        public bool Clears()
        {
            var player = PlayerData.Instance!;
            return HeldPlay.Of(P.Game).Clears(Math.Max(player.hintsLeft, 0), Math.Max(player.undoLeft, 0));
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
        Assert.Empty(h.Decisions);

        TapSixSingles(h);
        h.P.Settle();
        h.P.D.Until(() => h.Decisions.Count > 0);
        // Not decided yet: nothing shows, however long the answer takes.
        h.P.D.Frames(60);
        Assert.False(h.Notice.IsShown);
        int sounds = h.P.D.Engine.Audio.PlayCount;
        Assert.Single(h.Decisions).Execute();
        h.Decisions.Clear();
        h.P.D.Frame();
        Assert.True(h.Notice.IsShown);
        Assert.Equal(NoWayOutNotice.RESTART_LINE, h.Line);
        Assert.Equal(sound ? sounds + 1 : sounds, h.P.D.Engine.Audio.PlayCount);
        if (sound) Assert.Equal(NoWayOutNotice.CUE, h.P.D.Engine.Audio.LastPlayed);
        // It takes no press: a tap on it goes to whatever lies under it.
        var note = h.Notice.note!.Node;
        var hit = h.P.D.Engine.Pointer.Raycast(note.WorldCenter);
        Assert.True(hit == null || !hit.IsChildOf(note), $"the note takes the press as {hit?.Name}");

        // The position stands: no second decision, no second showing, no second cue.
        h.P.D.Frames(120);
        Assert.Empty(h.Decisions);
        Assert.True(h.Notice.IsShown);
        Assert.Equal(1, h.ProvenLost);
        Assert.Equal(sound ? sounds + 1 : sounds, h.P.D.Engine.Audio.PlayCount);

        // An undo in stock takes back a single, and five singles with every piece free clear: the
        // note goes in the frame the stock changes, and stays away once that is decided.
        h.P.Stock(undo: 1);
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        h.Answer();
        h.P.D.Frames(30);
        Assert.False(h.Notice.IsShown);
        Assert.Equal(1, h.ProvenLost);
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
        h.P.Settle();
        h.P.D.Until(() => h.Decisions.Count > 0);
        var stale = Assert.Single(h.Decisions);
        h.Decisions.Clear();

        // The player undoes while it is being decided: the next decision waits for the first.
        h.P.D.Press(Key.Z, Key.LeftControl);
        h.P.Settle();
        h.P.D.Frames(10);
        Assert.Empty(h.Decisions);
        stale.Execute();
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        Assert.Equal(lost, h.ProvenLost);

        // The empty case is as lost; but while that is decided the player is given hints, one for
        // every type, each taking a whole triple out of the column.
        h.P.D.Until(() => h.Decisions.Count > 0);
        stale = Assert.Single(h.Decisions);
        h.Decisions.Clear();
        h.P.Stock(undo: 2, hint: 7);
        h.P.D.Frame();
        stale.Execute();
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        Assert.Equal(lost, h.ProvenLost);
        h.Answer();
        Assert.True(h.Clears());
        Assert.False(h.Notice.IsShown);

        // The hints taken away again, with no budget to decide in.
        h.Notice.budget = 0;
        h.P.Stock(undo: 2);
        h.Answer();
        h.P.D.Frames(60);
        Assert.False(h.Notice.IsShown);
        Assert.Empty(h.Decisions);
        Assert.Equal(lost, h.ProvenLost);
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

        // A way out again (hints enough for every type), then none: the cue comes again.
        h.P.Stock(hint: 7);
        int beforeHints = audio.PlayCount;
        h.Answer();
        Assert.False(h.Notice.IsShown);
        h.P.Stock();
        h.Answer();
        Assert.True(h.Notice.IsShown);
        Assert.True(audio.PlayCount > beforeHints && audio.LastPlayed == NoWayOutNotice.CUE);
    }

    public enum Line { None, Refresh, Restart }

    [Theory]
    // Six singles on a board of free pieces: no hint fits, any tap fills the case; an undo makes room.
    [InlineData("WIDE", 6, 0, 0, 0, Line.Restart)]
    [InlineData("WIDE", 6, 0, 1, 0, Line.None)]
    [InlineData("WIDE", 6, 3, 0, 0, Line.Restart)]
    // However a refresh deals them, every next piece fills the case.
    [InlineData("WIDE", 6, 0, 0, 2, Line.Restart)]
    // A 1 in the case, two more under it, then 2 to 7 three times over: the column fills the case.
    [InlineData("COLUMN", 1, 0, 0, 0, Line.Restart)]
    // Undone, each piece goes back on top of the column: the order stays.
    [InlineData("COLUMN", 1, 0, 3, -1, Line.Restart)]
    [InlineData("COLUMN", 1, 0, -1, 2, Line.Refresh)]
    [InlineData("COLUMN", 1, -1, -1, -1, Line.Restart)]
    // A hint for every type: each takes a whole triple, covered or not.
    [InlineData("COLUMN", 1, 7, 0, 0, Line.None)]
    // The 1s gone, the case empty.
    [InlineData("COLUMN", 3, 0, 3, 0, Line.Restart)]
    [InlineData("COLUMN", 3, 0, 3, 1, Line.Refresh)]
    public void The_note_shows_only_when_nothing_in_stock_clears_and_names_a_refresh_only_when_one_could_change_things(
        string level, int taps, int hints, int undos, int refreshes, Line line)
    {
        using var h = new Held(level == "WIDE" ? WIDE : COLUMN);
        h.P.Stock(undo: undos, hint: hints, refresh: refreshes);
        if (level == "WIDE")
        {
            TapSixSingles(h);
            h.Answer();
        }
        else
        {
            // Dealt bottom first.
            h.P.Deal(columnFromTop.Reverse().ToArray());
            for (int i = 0; i < taps; i++)
            {
                h.P.Tap(Assert.Single(h.P.Free()).Piece);
                h.Answer();
            }
        }
        // The test's own search of every sequence agrees with what the row says.
        Assert.Equal(line == Line.None, h.Clears());
        Assert.Equal(line != Line.None, h.Notice.IsShown);
        if (line != Line.None) Assert.Equal(line == Line.Refresh ? NoWayOutNotice.REFRESH_LINE : NoWayOutNotice.RESTART_LINE, h.Line);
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
        Assert.Empty(h.Decisions);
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
    public void Wherever_the_note_stands_no_sequence_of_taps_and_boosters_in_stock_clears_and_where_it_does_not_one_does(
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
                var lacking = free.Where(f => h.P.Game.piecesInCase.All(e => e.LevelStatus != f.Type)).ToList();
                var from = lacking.Count > 0 && pick < 8 ? lacking : free;
                if (pick < 2 && player.hintsLeft > 0 && HeldPlay.Of(h.P.Game).Hint()) h.P.D.Press(Key.H);
                else if (pick < 4 && player.undoLeft > 0 && h.P.Game.piecesInCase.Count > 0) h.P.D.Press(Key.Z, Key.LeftControl);
                else h.P.Tap(from[random.Range(0, from.Count)].Piece);
                // At rest again, past an undo's flight and the hint's wait; or a win or a loss ends the round.
                var game = h.P.Game;
                h.P.D.Until(() => game.Gate.AtRest || game.Phase is not (PlayPhase.Playing or PlayPhase.Undoing or PlayPhase.Deciding));
                if (!game.Gate.AtRest) break;
                h.Answer();
                positions++;
                bool clears = h.Clears();
                Assert.True(clears != h.Notice.IsShown,
                    $"round {round}, move {move}: the note {(h.Notice.IsShown ? "shows" : "does not show")} where every sequence {(clears ? "clears" : "loses")}");
                if (h.Notice.IsShown) shown++;
            }
        }
        Assert.True(shown > 0 && positions > shown, $"the note stood at {shown} of {positions} positions");
    }
}
