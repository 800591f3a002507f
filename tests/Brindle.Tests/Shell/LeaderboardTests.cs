using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

/// <summary>The leaderboard: sign-in, the scores the progress posts, and the service's own screen.</summary>
public class LeaderboardTests
{
    /// <summary>Frames until the sign-in answer has come back to the game: it answers off the frame, after its time.</summary>
    internal static void WaitForSignIn(Driver d, Func<bool> answered) => d.Until(answered, 2f);

    [Fact]
    public void The_first_tap_of_a_run_signs_in_and_a_later_one_opens_the_board()
    {
        LocalGamesService service = null!;
        using var h = new HomeScreen(_ => service = HomeScreen.GamesService());
        Assert.True(service.Active);
        Assert.False(PlayerData.Instance!.IsLoginedLB());

        h.Tap("LeaderboardBtn");
        Assert.True(ResumeAdGuard.Instance!.blockInterstital);
        WaitForSignIn(h.D, () => PlayerData.Instance.IsLoginedLB());
        Assert.Null(service.Overlay);

        h.Tap("LeaderboardBtn");
        Assert.NotNull(service.Overlay);
        h.D.Tap(service.Overlay!.CloseButton.Node);
        h.D.Frame();
        Assert.True(service.Overlay.IsDestroyed);

        // Esc closes the service's screen too, and home stays as it was.
        h.Tap("LeaderboardBtn");
        Assert.False(service.Overlay.IsDestroyed);
        h.D.Press(Key.Escape);
        h.D.Frame();
        Assert.True(service.Overlay.IsDestroyed);
        Assert.Equal(HomeScene.NAME, h.Scene);
    }

    [Fact]
    public void A_failed_sign_in_keeps_the_player_signed_out_and_the_next_tap_tries_again()
    {
        LocalGamesService service = null!;
        using var h = new HomeScreen(_ => service = HomeScreen.GamesService(online: false));
        h.Tap("LeaderboardBtn");
        WaitForSignIn(h.D, () => h.D.Lines.Any(l => l.Text.Contains("sign-in failed")));
        h.D.Frames(2);
        Assert.False(PlayerData.Instance!.IsLoginedLB());
        h.Tap("LeaderboardBtn");
        Assert.Null(service.Overlay);
    }

    static Caption Note(HomeScreen h) => h.D.Engine.Find("LeaderboardBtn")!.GetComponent<LeaderboardBtn>()!.note!;

    static string NoteText(Caption note) => note.text!.Text;

    [Theory]
    [InlineData(true, LeaderboardBtn.SIGNED_IN)]
    [InlineData(false, LeaderboardBtn.SIGN_IN_FAILED)]
    public void The_tap_that_signs_in_says_so_then_tells_the_answer_and_the_note_fades_away(bool online, string answer)
    {
        LocalGamesService service = null!;
        using var h = new HomeScreen(_ => service = HomeScreen.GamesService(online));
        var note = Note(h);
        Assert.False(note.Node.ActiveInHierarchy);

        h.Tap("LeaderboardBtn");
        Assert.True(note.Node.ActiveInHierarchy);
        Assert.Equal("Signing in…", NoteText(note));
        // It stays up as long as the sign-in takes.
        h.D.Step((float)LocalGamesService.SIGN_IN_SECONDS - 2 * Driver.FRAME);
        Assert.Equal(LeaderboardBtn.SIGNING_IN, NoteText(note));
        WaitForSignIn(h.D, () => NoteText(note) != LeaderboardBtn.SIGNING_IN);
        Assert.Equal(answer, NoteText(note));
        Assert.Null(service.Overlay);
        // Clear of the buttons and the title.
        foreach (string name in new[] { "LeaderboardBtn", "SettingBtn", "Title" })
        {
            var common = Rect.Intersect(note.Node.WorldRect, h.Node(name).WorldRect);
            Assert.True(common.Width * common.Height == 0, $"the note covers {name}");
        }
        h.D.Step(LeaderboardBtn.ANSWER_SECONDS + Caption.FADE_OUT + 0.1f);
        Assert.False(note.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Once_signed_in_a_tap_opens_the_board_and_puts_the_note_away()
    {
        LocalGamesService service = null!;
        using var h = new HomeScreen(_ => service = HomeScreen.GamesService());
        h.Tap("LeaderboardBtn");
        WaitForSignIn(h.D, () => PlayerData.Instance!.IsLoginedLB());
        Assert.True(Note(h).Node.ActiveInHierarchy);
        h.Tap("LeaderboardBtn");
        Assert.NotNull(service.Overlay);
        Assert.False(Note(h).Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_sign_in_answered_after_home_was_left_touches_nothing()
    {
        using var h = new HomeScreen(_ => HomeScreen.GamesService(), work: WorkMode.Held);
        h.Tap("LeaderboardBtn");
        h.Tap("StartGame");
        Assert.Equal(PlayScene.NAME, h.Scene);
        h.D.Engine.Workers.RunHeld();
        h.D.Frames(3);
        Assert.True(PlayerData.Instance!.IsLoginedLB());
        Assert.DoesNotContain(h.D.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void Wins_post_the_star_total_and_the_level_index_to_one_board_and_never_a_zero()
    {
        using var d = new Driver();
        var service = HomeScreen.GamesService();
        var player = PlayerData.Instance!;
        string board = d.Engine.Settings.leaderboardId;

        // The first win posts level 0 and, with no stars, a total of 0: neither is reported.
        player.PlayerWin(0);
        Assert.Empty(service.Scores(board));

        player.PlayerWin(2);
        Assert.Equal(new long[] { 2, 1 }, service.Scores(board).Select(e => e.Score));

        // A replay records its stars again and posts the new total; the level is not posted.
        player.requestLevel = 0;
        player.PlayerWin(3);
        Assert.Equal(new long[] { 5, 2, 1 }, service.Scores(board).Select(e => e.Score));
        Assert.True(File.Exists(service.ScoresPath));
    }
}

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
        for (int score = 1; score <= 14; score++) first.ReportScore(score, "board", _ => { });
        first.ReportScore(14, "board", _ => { });
        bool? kept = null;
        first.ReportScore(3, "", ok => kept = ok);
        Assert.False(kept);

        var again = new LocalGamesService(dir.Path, () => true, log.Logger, workers);
        Assert.Equal(Enumerable.Range(5, 10).Reverse().Select(i => (long)i), again.Scores("board").Select(e => e.Score));
        Assert.Empty(again.Scores("other"));
    }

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

    static bool Inside(Rect outer, Rect inner) => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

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
        for (int b = 0; b < rows.Length; b++)
            for (int score = 1; score <= rows[b]; score++) service.ReportScore(score * 7, ids[b], _ => { });
        bool? ok = null;
        service.Authenticate(r => ok = r);
        LeaderboardTests.WaitForSignIn(d, () => ok == true);
        service.ShowLeaderboardUI();
        d.Frame();

        var card = service.Overlay!.Node.Find("Card")!;
        var cardRect = card.WorldRect;
        var screen = new Rect(-540, -960, 1080, 1920);
        Assert.True(Inside(screen, cardRect), $"the card at {cardRect} leaves the screen");
        // The close button lies on the card, at its upper right.
        var close = service.Overlay.CloseButton.Node.WorldRect;
        Assert.True(Inside(cardRect, close), $"the close button at {close} is off the card at {cardRect}");
        Assert.True(close.Center.X > cardRect.Center.X && close.Center.Y > cardRect.Center.Y);

        var sections = Named(card, "Board").Where(n => n.Name != "BoardTitle").ToList();
        Assert.Equal(rows.Length, sections.Count);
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
                Assert.True(line.WorldRect.YMax <= heads.WorldRect.Y + 0.01f, "a row lies over the column heads");
                lowest = MathF.Min(lowest, line.WorldRect.Y);
            }
        }
        if (rows.Length == 0) Assert.Equal(LeaderboardOverlay.EMPTY, card.Find("Empty")!.GetComponent<Label>()!.Text);
        else Assert.True(lowest - cardRect.Y < 150, $"the card runs {lowest - cardRect.Y} below its last row");
    }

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
        File.WriteAllText(service.ScoresPath, "{\"brindle_total_stars\":[" + string.Join(",", rows) + "]}");

        Assert.Equal(Enumerable.Range(0, LocalGamesService.KEPT_ENTRIES).Select(i => 99_999L - i), service.Scores("brindle_total_stars").Select(e => e.Score));

        bool? ok = null;
        service.Authenticate(r => ok = r);
        d.Until(() => ok == true);
        service.ShowLeaderboardUI();
        d.Frame();
        var section = service.Overlay!.Node.Find("Card")!.Find("Board1")!;
        Assert.Equal(LocalGamesService.KEPT_ENTRIES, Enumerable.Range(0, section.ChildCount).Count(i => section.GetChild(i).Name.StartsWith("Row", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_damaged_score_file_is_a_warning_and_an_empty_board()
    {
        using var dir = new TempDirectory();
        var log = new LogCapture();
        File.WriteAllText(Path.Combine(dir.Path, LocalGamesService.SCORES_FILE), "{\"board\": [ {\"score\": ");
        using var workers = new Workers(WorkMode.Held, log.Logger, static () => 0);
        var service = new LocalGamesService(dir.Path, () => true, log.Logger, workers);
        Assert.Empty(service.Scores("board"));
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("cannot be read"));
        service.ReportScore(7, "board", _ => { });
        Assert.Equal(7, Assert.Single(service.Scores("board")).Score);
    }
}
