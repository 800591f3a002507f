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
        Assert.Equal("HomeScene", h.Scene);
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
        Assert.Equal("PlayScene", h.Scene);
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
