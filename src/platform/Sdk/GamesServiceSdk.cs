namespace Brindle.Platform;

/// <summary>The platform games service: sign-in, leaderboard scores and the service's own leaderboard screen.</summary>
public interface IGamesServiceSdk
{
    /// <summary>Whether the service was initialised and is the active provider of the game's social calls.</summary>
    bool Active { get; }

    bool Authenticated { get; }

    /// <summary>Initialises with the default client configuration and makes the service the active provider.</summary>
    void Initialise(bool debugLogging);

    /// <summary>Signs the local user in; <paramref name="done"/> gets the result, possibly on another thread.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Reports a score; <paramref name="done"/> gets whether the service kept the report.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Shows the service's leaderboard screen over the game (main thread only).</summary>
    void ShowLeaderboardUI();
}
