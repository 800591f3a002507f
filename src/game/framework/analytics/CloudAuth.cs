using Brindle.Platform;

namespace Corvane.Analytics;

/// <summary>Signs the player in anonymously when it starts and publishes the user id (quoted in the feedback e-mail).</summary>
public sealed class CloudAuth : Component
{
    static readonly object sGate = new();
    static string sUserID = "";
    static Engine? sEngine;

    /// <summary>The anonymous user id once signed in; empty before and after a failed sign-in.</summary>
    public static string userID
    {
        get
        {
            lock (sGate) return Engine.HasCurrent && sEngine == Engine.Current ? sUserID : "";
        }
    }

    protected override void Start() => SignInAnonymously();

    public void SignInAnonymously()
    {
        var engine = Engine;
        var log = engine.Log;
        Sdks.Cloud.Auth.SignInAnonymouslyAsync().ContinueWith(t =>
        {
            if (t.IsCanceled)
            {
                log.Error("SignInAnonymouslyAsync was canceled.");
                return;
            }
            if (t.IsFaulted)
            {
                log.Error("SignInAnonymouslyAsync encountered an error: " + t.Exception!.GetBaseException().Message);
                return;
            }
            var user = t.Result;
            lock (sGate)
            {
                sEngine = engine;
                sUserID = user.UserId;
            }
            log.Info(string.Format("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
