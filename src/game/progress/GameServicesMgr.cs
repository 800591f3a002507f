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

    /// <param name="answered">Told the result on the game's thread, once the player's flag is set.</param>
    public static void SignIn01(Action<bool>? answered = null)
    {
        var engine = Engine.Current;
        Sdks.Games.Authenticate(ok => MainThreadDispatcher.Enqueue(() =>
        {
            // An answer that outlived its engine (a test's) has no player to sign in.
            if (Engine.Current != engine) return;
            var player = PlayerData.Instance;
            if (ok) player?.LoginLB();
            else player?.NotLoginLB();
            answered?.Invoke(ok);
        }));
    }

    public static void AddScoreToLeaderboard(string leaderboardId, long score)
    {
        if (score <= 0) return;
        Sdks.Games.ReportScore(score, leaderboardId, static _ => { });
    }

    /// <summary>The board when signed in; otherwise only the sign-in, and the next tap shows the board.</summary>
    public static void ShowLeaderboardsUI(Action<bool>? signInAnswered = null)
    {
        if (PlayerData.Instance?.IsLoginedLB() == true) Sdks.Games.ShowLeaderboardUI();
        else SignIn01(signInAnswered);
    }

    public static void PostTotalLevel(int totalLevel) => AddScoreToLeaderboard(LeaderboardId, totalLevel);

    public static void PostTotalStars(int totalStars) => AddScoreToLeaderboard(LeaderboardId, totalStars);
}
