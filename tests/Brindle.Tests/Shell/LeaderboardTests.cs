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

    /// <summary>Home, whose work off the frame (its sign-ins with it) waits until the test runs it, on a network there by <paramref name="online"/>.</summary>
    static HomeScreen Held(Func<bool> online, out LocalGamesService service)
    {
        LocalGamesService made = null!;
        var h = new HomeScreen(_ =>
        {
            var engine = Engine.Current;
            made = new LocalGamesService(engine.DataDirectory, online, engine.Log, engine.Workers);
            Sdks.Games = made;
        }, work: WorkMode.Held);
        service = made;
        return h;
    }

    static string Status(LocalGamesService service) => service.Overlay!.Node.Find("Card/Status")!.GetComponent<Label>()!.Text;

    /// <summary>Runs the work waiting, the sign-ins with it, and the frames that bring their answers to the game and the card.</summary>
    static void Answer(HomeScreen h)
    {
        h.D.Engine.Workers.RunHeld();
        h.D.Frames(2);
    }

    [Fact]
    public void One_tap_opens_the_card_saying_it_signs_in_and_the_board_shows_on_it_as_soon_as_the_sign_in_answers()
    {
        using var h = Held(() => true, out var service);
        Assert.True(service.Active);
        Assert.False(PlayerData.Instance!.IsLoginedLB());

        h.Tap("LeaderboardBtn");
        Assert.True(ResumeAdGuard.Instance!.blockInterstital);
        var overlay = service.Overlay!;
        // Behind it, the warm dim of the game's own panels.
        Assert.Equal(Palette.BACKDROP, overlay.Node.GetComponent<Image>()!.Color);
        Assert.Equal(SignInState.SigningIn, overlay.Shows);
        Assert.Equal(LeaderboardOverlay.SIGNING_IN, Status(service));
        Assert.Null(overlay.TryAgainButton);
        // It says so as long as the sign-in takes.
        h.D.Step(2f);
        Assert.Equal(LeaderboardOverlay.SIGNING_IN, Status(service));
        Assert.Equal(SignInState.SigningIn, service.SignIn);

        Answer(h);
        Assert.Same(overlay, service.Overlay);
        Assert.Equal(SignInState.SignedIn, overlay.Shows);
        Assert.True(PlayerData.Instance.IsLoginedLB());
        Assert.Null(overlay.Node.Find("Card/Status"));
        Assert.Equal(LeaderboardOverlay.EMPTY, overlay.Node.Find("Card/Empty")!.GetComponent<Label>()!.Text);

        h.D.Tap(overlay.CloseButton.Node);
        h.D.Frame();
        Assert.True(overlay.IsDestroyed);

        // Signed in, the next tap shows the board at once and signs in no more; Esc closes it, and home stays as it was.
        h.Tap("LeaderboardBtn");
        Assert.Equal(SignInState.SignedIn, service.Overlay!.Shows);
        Assert.Equal(SignInState.SignedIn, service.SignIn);
        h.D.Press(Key.Escape);
        h.D.Frame();
        Assert.True(service.Overlay.IsDestroyed);
        Assert.Equal(HomeScene.NAME, h.Scene);
    }

    [Fact]
    public void A_failed_sign_in_says_so_on_the_card_and_trying_again_can_still_show_the_board()
    {
        bool online = false;
        using var h = Held(() => online, out var service);
        h.Tap("LeaderboardBtn");
        Answer(h);

        var overlay = service.Overlay!;
        Assert.Equal(SignInState.Failed, overlay.Shows);
        Assert.Equal(LeaderboardOverlay.SIGN_IN_FAILED, Status(service));
        Assert.False(PlayerData.Instance!.IsLoginedLB());
        Assert.Null(overlay.Node.Find("Card/Empty"));
        Assert.True(overlay.CloseButton.Node.ActiveInHierarchy);

        online = true;
        h.D.Tap(overlay.TryAgainButton!.Node);
        h.D.Frame();
        Assert.Equal(LeaderboardOverlay.SIGNING_IN, Status(service));
        Answer(h);
        Assert.Equal(SignInState.SignedIn, overlay.Shows);
        Assert.True(PlayerData.Instance.IsLoginedLB());
    }

    [Fact]
    public void A_card_closed_while_it_signs_in_leaves_the_sign_in_to_land_and_the_next_tap_shows_the_board()
    {
        using var h = Held(() => true, out var service);
        h.Tap("LeaderboardBtn");
        h.D.Press(Key.Escape);
        h.D.Frame();
        Assert.True(service.Overlay!.IsDestroyed);

        Answer(h);
        Assert.True(PlayerData.Instance!.IsLoginedLB());
        h.Tap("LeaderboardBtn");
        Assert.Equal(SignInState.SignedIn, service.Overlay!.Shows);
    }

    [Fact]
    public void A_sign_in_answered_after_home_was_left_touches_nothing()
    {
        using var h = Held(() => true, out _);
        h.Tap("LeaderboardBtn");
        h.D.Press(Key.Escape);
        h.D.Frame();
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
    public void A_screen_opened_with_no_sign_in_asked_for_says_the_player_is_not_signed_in_and_offers_nothing_false()
    {
        using var d = new Driver();
        var service = new LocalGamesService(d.Engine.DataDirectory, () => true, d.Engine.Log, d.Engine.Workers);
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
