using Brindle.Play;
using Brindle.Progress;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>The note that the position is lost: when it is decided, shown, worded and taken away.</summary>
public class NoWayOutNoticeTests
{
    /// <summary>One layer of three rows of seven, seven types: every piece free, so six singles in the case lose.</summary>
    const string WIDE = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":7,"row":3,"col":7,"time":100,"map":[127,127,127]}]}""";

    /// <summary>Twenty-one layers of one cell: a single column, taken from the top.</summary>
    const string COLUMN = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":21,"type":7,"row":1,"col":1,"time":100,"map":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}]}""";

    /// <summary>The play screen, whose decisions (with its other work off the frame) wait until the test answers them.</summary>
    sealed class Held : IDisposable
    {
        public readonly PlayScreen P;
        public readonly NoWayOutNotice Notice;

        public Held(string catalogue)
        {
            P = new PlayScreen(catalogue, waitForLayers: false);
            Notice = P.D.Engine.FindComponent<NoWayOutNotice>()!;
            // A deal decided off the frame is let through; the deal as laid is never sent.
            P.D.UntilAnswered(() => P.Game.Board != null && P.Game.Gate.AtRest);
        }

        public string Line => Notice.note!.text!.Text;

        /// <summary>Waits for the decision of the position the play has come to rest in, and answers it.</summary>
        public void Answer()
        {
            P.Settle();
            P.D.Until(() => Notice.IsDeciding);
            P.RunHeld();
            P.D.Frame();
        }

        public int ProvenLost => P.D.Lines.Count(l => l.Text.StartsWith("No way out: the position is proven lost", StringComparison.Ordinal));

        public void Dispose() => P.Dispose();
    }

    [Fact]
    public void A_proven_lost_position_shows_the_notice_once_and_an_undo_that_saves_it_takes_it_away()
    {
        using var h = new Held(WIDE);
        PlayerData.Instance!.undoLeft = 3;
        h.P.D.Frames(30);
        // The deal as laid is no move.
        Assert.False(h.Notice.IsDeciding);

        for (int type = 1; type <= 6; type++) h.P.TapType(type);
        h.P.Settle();
        h.P.D.Until(() => h.Notice.IsDeciding);
        // Not decided yet: nothing shows, however long the answer takes.
        h.P.D.Frames(60);
        Assert.False(h.Notice.IsShown);
        h.P.RunHeld();
        h.P.D.Frame();
        Assert.True(h.Notice.IsShown);
        Assert.Equal(NoWayOutNotice.HELP_LINE, h.Line);
        // It takes no press: a tap on it goes to whatever lies under it.
        var note = h.Notice.note!.Node;
        var hit = h.P.D.Engine.Pointer.Raycast(note.WorldCenter);
        Assert.True(hit == null || !hit.IsChildOf(note), $"the note takes the press as {hit?.Name}");

        // The position stands: no second decision, no second showing.
        h.P.D.Frames(120);
        Assert.False(h.Notice.IsDeciding);
        Assert.True(h.Notice.IsShown);
        Assert.Equal(1, h.ProvenLost);

        // Gone in the frame the piece leaves the case; five singles with every piece free clear.
        h.P.D.Tap(h.P.Game.undoBtn!.Node);
        Assert.False(h.Notice.IsShown);
        h.Answer();
        h.P.D.Frames(30);
        Assert.False(h.Notice.IsShown);
        Assert.Equal(1, h.ProvenLost);
    }

    [Fact]
    public void An_answer_for_a_position_the_player_has_left_is_dropped_and_an_undecided_one_shows_nothing()
    {
        using var h = new Held(WIDE);
        PlayerData.Instance!.undoLeft = 3;
        for (int type = 1; type <= 6; type++) h.P.TapType(type);
        h.P.Settle();
        h.P.D.Until(() => h.Notice.IsDeciding);
        int pending = h.P.D.Engine.Workers.Pending;

        // The player undoes while the lost position is being decided: the next waits for the first,
        // nothing more is handed off the frame.
        h.P.D.Tap(h.P.Game.undoBtn!.Node);
        h.P.Settle();
        h.P.D.Frames(10);
        Assert.Equal(pending, h.P.D.Engine.Workers.Pending);
        h.P.RunHeld();
        h.P.D.Frame();
        Assert.False(h.Notice.IsShown);
        Assert.Equal(0, h.ProvenLost);

        // Back to the lost position, with no budget to decide it in.
        h.Answer();
        h.Notice.budget = 0;
        h.P.TapType(6);
        h.Answer();
        h.P.D.Frames(60);
        Assert.False(h.Notice.IsShown);
        Assert.False(h.Notice.IsDeciding);
    }

    [Theory]
    // One 1 in the case, two more buried in the column: the case fills before they come up.
    [InlineData(1, 3, -1, NoWayOutNotice.HELP_LINE)]
    [InlineData(1, -1, 2, NoWayOutNotice.HELP_LINE)]
    [InlineData(1, 0, 0, NoWayOutNotice.RESTART_LINE)]
    [InlineData(1, -1, -1, NoWayOutNotice.RESTART_LINE)]
    // The three 1s gone, the case is empty: there is nothing for an undo to take back.
    [InlineData(3, 3, -1, NoWayOutNotice.RESTART_LINE)]
    [InlineData(3, 3, 1, NoWayOutNotice.HELP_LINE)]
    public void The_notice_names_undo_or_refresh_only_while_one_of_them_can_be_pressed(int taps, int undo, int refresh, string line)
    {
        using var h = new Held(COLUMN);
        var player = PlayerData.Instance!;
        (player.undoLeft, player.refreshLeft) = (undo, refresh);
        // From the top: 1 1 1, then 2 to 7 three times over; dealt bottom first.
        var fromTop = new[] { 1, 1, 1 }.Concat(Enumerable.Repeat(Enumerable.Range(2, 6), 3).SelectMany(t => t)).ToArray();
        h.P.Deal(fromTop.Reverse().ToArray());
        h.Answer();
        for (int i = 0; i < taps; i++)
        {
            h.P.Tap(Assert.Single(h.P.Free()).Piece);
            h.Answer();
        }
        Assert.True(h.Notice.IsShown);
        Assert.Equal(line, h.Line);
    }

    [Fact]
    public void With_the_switch_off_no_position_is_decided_and_nothing_shows()
    {
        using var h = new Held(WIDE);
        PlayerData.Instance!.noWayOutStatus = false;
        for (int type = 1; type <= 6; type++) h.P.TapType(type);
        h.P.Settle();
        h.P.D.Frames(60);
        Assert.False(h.Notice.IsDeciding);
        Assert.False(h.Notice.IsShown);
    }
}
