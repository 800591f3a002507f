/*
 * Checks how the local games service keeps scores in a data folder and how its leaderboard screen
 * shows them. The score-keeping tests build the service over a temporary directory, while the
 * screen tests use a Driver, whose engine gives the folder, the log and the workers. Screen tests
 * follow one order: store scores, authenticate and wait for the callback, open the screen, run a
 * frame, then read the node tree by name. One test leaves the sign-in out on purpose.
 */
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

/// <summary>The local games service's own keeping of scores.</summary>
public class LocalGamesServiceTests
{
    [Fact]
    public void It_keeps_the_best_ten_distinct_scores_across_runs_and_refuses_a_board_without_id()
    {
        using var dir = new TempDirectory();
        var log = new LogCapture();
        using var workers = new Workers(WorkMode.Held, log.Logger, static () => 0);
        var first = new LocalGamesService(dir.Path, () => true, log.Logger, workers);
        // Fourteen scores compete for ten places, lowest first, so 1 to 4 must fall out. The
        // repeated 14 below must not take a second place, or 5 would go too.
        for (int score = 1; score <= 14; score++) first.ReportScore(score, "board", _ => { });
        first.ReportScore(14, "board", _ => { });
        // Nullable, so a callback that is not called leaves null, and Assert.False fails on null
        // as well as on true.
        bool? kept = null;
        first.ReportScore(3, "", ok => kept = ok);
        Assert.False(kept);

        // A new instance over the same directory cannot lean on the fields of the first, which is
        // what makes this a second run.
        var again = new LocalGamesService(dir.Path, () => true, log.Logger, workers);
        // Range(5, 10) is 5 to 14; reversed it is the expected order, best first.
        Assert.Equal(Enumerable.Range(5, 10).Reverse().Select(i => (long)i), again.Scores("board").Select(e => e.Score));
        Assert.Empty(again.Scores("other"));
    }

    /// <summary>
    /// Collects the node itself and its descendants, parents before children and siblings in child
    /// order, so the results can be matched by index with boards and rows. A prefix can catch more
    /// than was meant: "Board" also finds "BoardTitle".
    /// </summary>
    static List<Node> Named(Node node, string prefix)
    {
        var found = new List<Node>();
        void Walk(Node n)
        {
            if (n.Name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(n);
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        Walk(node);
        return found;
    }

    /// <summary>
    /// Shared edges count as inside, and there is no tolerance for rounding.
    /// </summary>
    static bool Inside(Rect outer, Rect inner) => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    /// <summary>
    /// Each array gives the number of scores per board: a short board, a full one, two of unequal
    /// length, and none at all. An entry takes its id from the same index in ids, so a longer array
    /// than ids would run out of range.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 10 })]
    [InlineData(new[] { 10, 2 })]
    [InlineData(new int[0])]
    public void The_board_screen_has_a_titled_section_per_board_with_labelled_columns_on_a_card_sized_to_its_rows(int[] rows)
    {
        using var d = new Driver();
        var service = new LocalGamesService(d.Engine.DataDirectory, () => true, d.Engine.Log, d.Engine.Workers);
        string[] ids = ["brindle_total_stars", "weekly-best"];
        // Scores are multiples of 7, so the top row is known from the count: 10 rows run from 7 to
        // 70.
        for (int b = 0; b < rows.Length; b++)
            for (int score = 1; score <= rows[b]; score++) service.ReportScore(score * 7, ids[b], _ => { });
        bool? ok = null;
        // The screen must be opened after the sign-in has answered; without one it shows a status
        // and no boards.
        service.Authenticate(r => ok = r);
        d.Until(() => ok == true, 2f);
        service.ShowLeaderboardUI();
        d.Frame();

        var card = service.Overlay!.Node.Find("Card")!;
        var cardRect = card.WorldRect;
        // A 1080 by 1920 screen centred on the origin, with y growing upwards.
        var screen = new Rect(-540, -960, 1080, 1920);
        Assert.True(Inside(screen, cardRect), $"the card at {cardRect} leaves the screen");
        // The close button lies on the card, at its upper right.
        var close = service.Overlay.CloseButton.Node.WorldRect;
        Assert.True(Inside(cardRect, close), $"the close button at {close} is off the card at {cardRect}");
        Assert.True(close.Center.X > cardRect.Center.X && close.Center.Y > cardRect.Center.Y);

        // The title node shares the prefix of the sections, so it is taken out by its exact name,
        // leaving one node per board.
        var sections = Named(card, "Board").Where(n => n.Name != "BoardTitle").ToList();
        Assert.Equal(rows.Length, sections.Count);
        // Starts at the top edge of the card, so the first row inside it can only bring the value
        // down.
        float lowest = cardRect.YMax;
        for (int b = 0; b < rows.Length; b++)
        {
            Assert.Equal(LeaderboardOverlay.BoardTitle(ids[b]), sections[b].Find("BoardTitle")!.GetComponent<Label>()!.Text);
            var heads = sections[b].Find("Columns")!;
            Assert.Equal(new[] { "Rank", "Score", "Reached" }, Enumerable.Range(0, heads.ChildCount).Select(i => heads.GetChild(i).GetComponent<Label>()!.Text));
            var lines = Named(sections[b], "Row");
            Assert.Equal(rows[b], lines.Count);
            Assert.Equal((rows[b] * 7).ToString(), lines[0].Find("Score")!.GetComponent<Label>()!.Text);
            foreach (var line in lines)
            {
                Assert.True(Inside(cardRect, line.WorldRect), $"a row at {line.WorldRect} is off the card {cardRect}");
                // The top of a row may pass the bottom of the heads by 0.01, which absorbs float
                // rounding.
                Assert.True(line.WorldRect.YMax <= heads.WorldRect.Y + 0.01f, "a row lies over the column heads");
                lowest = MathF.Min(lowest, line.WorldRect.Y);
            }
        }
        // With no rows, lowest is still the top of the card and the gap below would measure its
        // whole height, so the empty text is checked instead.
        if (rows.Length == 0) Assert.Equal(LeaderboardOverlay.EMPTY, card.Find("Empty")!.GetComponent<Label>()!.Text);
        else Assert.True(lowest - cardRect.Y < 150, $"the card runs {lowest - cardRect.Y} below its last row");
    }

    [Fact]
    public void A_screen_opened_with_no_sign_in_asked_for_says_the_player_is_not_signed_in_and_offers_nothing_false()
    {
        using var d = new Driver();
        var service = new LocalGamesService(d.Engine.DataDirectory, () => true, d.Engine.Log, d.Engine.Workers);
        // A stored score makes the missing board below mean something: it is held back by the
        // sign-in state, not by an empty store.
        service.ReportScore(12, "board", _ => { });
        service.ShowLeaderboardUI();
        d.Frame();

        var overlay = service.Overlay!;
        Assert.Equal(SignInState.SignedOut, overlay.Shows);
        Assert.Equal(LeaderboardOverlay.SIGNED_OUT, overlay.Node.Find("Card/Status")!.GetComponent<Label>()!.Text);
        Assert.Null(overlay.TryAgainButton);
        Assert.Null(overlay.Node.Find("Card/Board1"));
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no sign-in asked for"));
    }

    /// <summary>
    /// Separators become spaces and the first letter a capital. An id of separators alone leaves no
    /// words, so the general title stands in.
    /// </summary>
    [Fact]
    public void Board_titles_read_as_words()
    {
        Assert.Equal("Brindle total stars", LeaderboardOverlay.BoardTitle("brindle_total_stars"));
        Assert.Equal("Weekly best", LeaderboardOverlay.BoardTitle("weekly-best"));
        Assert.Equal(LeaderboardOverlay.TITLE, LeaderboardOverlay.BoardTitle("__"));
    }

    [Fact]
    public void Of_a_file_holding_a_hundred_thousand_rows_only_the_best_kept_are_read_and_shown()
    {
        using var d = new Driver();
        var service = HomeScreen.GamesService();
        // Rows as another program might leave them: far more than the service keeps, in no order.
        var rows = Enumerable.Range(0, 100_000).Select(i => $"{{\"score\":{i * 7919 % 100_000},\"time\":\"2025-05-03T10:00:00.0000000Z\"}}");
        // 7919 shares no factor with 100,000, so the remainders are each number from 0 to 99,999
        // once, shuffled: row 1 scores 7919, row 13 scores 2947. The largest product, about 792
        // million, still fits an int.
        File.WriteAllText(service.ScoresPath, "{\"brindle_total_stars\":[" + string.Join(",", rows) + "]}");

        // As the scores are distinct and end at 99,999, the best ones count down from there
        // without a gap.
        Assert.Equal(Enumerable.Range(0, LocalGamesService.KEPT_ENTRIES).Select(i => 99_999L - i), service.Scores("brindle_total_stars").Select(e => e.Score));

        bool? ok = null;
        service.Authenticate(r => ok = r);
        d.Until(() => ok == true);
        service.ShowLeaderboardUI();
        d.Frame();
        var section = service.Overlay!.Node.Find("Card")!.Find("Board1")!;
        // Counts direct children only, so the rows must hang straight under the section.
        Assert.Equal(LocalGamesService.KEPT_ENTRIES, Enumerable.Range(0, section.ChildCount).Count(i => section.GetChild(i).Name.StartsWith("Row", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_damaged_score_file_is_a_warning_and_an_empty_board()
    {
        using var dir = new TempDirectory();
        var log = new LogCapture();
        // The JSON breaks off in the middle of an entry, so parsing fails although the board's
        // name can be made out.
        File.WriteAllText(Path.Combine(dir.Path, LocalGamesService.SCORES_FILE), "{\"board\": [ {\"score\": ");
        using var workers = new Workers(WorkMode.Held, log.Logger, static () => 0);
        var service = new LocalGamesService(dir.Path, () => true, log.Logger, workers);
        Assert.Empty(service.Scores("board"));
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("cannot be read"));
        // A damaged file must not block the board: the next report is kept, as its one entry.
        service.ReportScore(7, "board", _ => { });
        Assert.Equal(7, Assert.Single(service.Scores("board")).Score);
    }
}
