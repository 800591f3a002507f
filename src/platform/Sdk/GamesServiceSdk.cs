namespace Brindle.Platform;

/// <summary>The platform games service: sign-in, leaderboard scores and the service's own leaderboard screen.</summary>
public interface IGamesServiceSdk
{
    /// <summary>Whether the service was initialised and is the active provider of the game's social calls.</summary>
    bool Active { get; }

    bool Authenticated { get; }

    /// <summary>Where the latest sign-in stands: none asked for yet, on its way, done, or failed.</summary>
    SignInState SignIn { get; }

    /// <summary>Initialises with the default client configuration and makes the service the active provider.</summary>
    void Initialise(bool debugLogging);

    /// <summary>
    /// Signs the local user in; <paramref name="done"/> gets the result, possibly on another thread.
    /// The service's screen may ask again, with the same <paramref name="done"/>, when the player
    /// tries again after a failure.
    /// </summary>
    void Authenticate(Action<bool> done);

    /// <summary>Reports a score; <paramref name="done"/> gets whether the service kept the report.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>
    /// Shows the service's leaderboard screen over the game at once (main thread only). While a
    /// sign-in is on its way the screen says so, and shows the board as soon as it has signed in; a
    /// failed sign-in is said in the screen, which offers to try again.
    /// </summary>
    void ShowLeaderboardUI();
}

public enum SignInState
{
    SignedOut,
    SigningIn,
    SignedIn,
    Failed,
}
