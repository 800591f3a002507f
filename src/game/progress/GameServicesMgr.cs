using Brindle.Platform;
using Corvane;
using Corvane.Ads;

namespace Brindle.Progress;

/// <summary>
/// The games service for the game: sign-in, the one leaderboard's scores, and its screen. Placed in
/// the home screen and kept for the run; the operations are static and work before it starts too.
/// </summary>
public sealed class GameServicesMgr : SingletonMono<GameServicesMgr>
{
    static string LeaderboardId => Engine.Current.Settings.leaderboardId;

    protected override void Start()
    {
        Node.SurviveSceneLoads();
        // Sign-in answers on a worker thread; the dispatcher brings it back to the game.
        _ = MainThreadDispatcher.instance;
        Sdks.Games.Initialise(debugLogging: true);
    }

    /// <summary>Signs in; the answer sets the player's flag on the game's thread.</summary>
    public static void SignIn01()
    {
        var engine = Engine.Current;
        Sdks.Games.Authenticate(ok => MainThreadDispatcher.Enqueue(() =>
        {
            // An answer that outlived its engine (a test's) has no player to sign in.
            if (Engine.Current != engine) return;
            var player = PlayerData.Instance;
            if (ok) player?.LoginLB();
            else player?.NotLoginLB();
        }));
    }

    public static void AddScoreToLeaderboard(string leaderboardId, long score)
    {
        if (score <= 0) return;
        Sdks.Games.ReportScore(score, leaderboardId, static _ => { });
    }

    /// <summary>
    /// The service's leaderboard screen, at once: signed in, it shows the board; otherwise the
    /// sign-in starts first, and the screen says so and shows the board as soon as it answers.
    /// </summary>
    public static void ShowLeaderboardsUI()
    {
        if (PlayerData.Instance?.IsLoginedLB() != true) SignIn01();
        Sdks.Games.ShowLeaderboardUI();
    }

    public static void PostTotalLevel(int totalLevel) => AddScoreToLeaderboard(LeaderboardId, totalLevel);

    public static void PostTotalStars(int totalStars) => AddScoreToLeaderboard(LeaderboardId, totalStars);
}
