using Brindle.Platform;
using Brindle.Tests.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Scenes;

/// <summary>The leaderboard: sign-in, the scores the progress posts, and the service's own screen.</summary>
public class LeaderboardTests
{
    /// <summary>A games service of the current engine whose sign-in answers at once.</summary>
    static LocalGamesService QuickService(bool online = true)
    {
        var engine = Engine.Current;
        var service = new LocalGamesService(engine.DataDirectory, () => online, engine.Log) { SignInDelay = TimeSpan.Zero };
        Sdks.Games = service;
        return service;
    }

    /// <summary>Frames until the sign-in answer has come back to the game (it answers from a worker thread).</summary>
    static void WaitForSignIn(Driver d, Func<bool> answered)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!answered() && DateTime.UtcNow < deadline)
        {
            d.Frame();
            Thread.Sleep(5);
        }
        Assert.True(answered(), "the sign-in never answered");
    }

    [Fact]
    public void The_first_tap_of_a_run_signs_in_and_a_later_one_opens_the_board()
    {
        LocalGamesService service = null!;
        using var h = new Home(_ => service = QuickService());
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
        using var h = new Home(_ => service = QuickService(online: false));
        h.Tap("LeaderboardBtn");
        WaitForSignIn(h.D, () => h.D.Lines.Any(l => l.Text.Contains("sign-in failed")));
        h.D.Frames(2);
        Assert.False(PlayerData.Instance!.IsLoginedLB());
        h.Tap("LeaderboardBtn");
        Assert.Null(service.Overlay);
    }

    [Fact]
    public void Wins_post_the_star_total_and_the_level_index_to_one_board_and_never_a_zero()
    {
        using var d = new Driver();
        var service = QuickService();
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
        var first = new LocalGamesService(dir.Path, () => true, log.Logger);
        for (int score = 1; score <= 14; score++) first.ReportScore(score, "board", _ => { });
        first.ReportScore(14, "board", _ => { });
        bool? kept = null;
        first.ReportScore(3, "", ok => kept = ok);
        Assert.False(kept);

        var again = new LocalGamesService(dir.Path, () => true, log.Logger);
        Assert.Equal(Enumerable.Range(5, 10).Reverse().Select(i => (long)i), again.Scores("board").Select(e => e.Score));
        Assert.Empty(again.Scores("other"));
    }

    [Fact]
    public void A_damaged_score_file_is_a_warning_and_an_empty_board()
    {
        using var dir = new TempDirectory();
        var log = new LogCapture();
        File.WriteAllText(Path.Combine(dir.Path, LocalGamesService.SCORES_FILE), "{\"board\": [ {\"score\": ");
        var service = new LocalGamesService(dir.Path, () => true, log.Logger);
        Assert.Empty(service.Scores("board"));
        Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("cannot be read"));
        service.ReportScore(7, "board", _ => { });
        Assert.Equal(7, Assert.Single(service.Scores("board")).Score);
    }
}
