using System.Collections;
using Brindle.Platform;

namespace Brindle.Progress;

/// <summary>
/// Start-up hook of remote configuration: checks that the cloud SDK can run and records that remote
/// configuration is ready. Nothing is fetched; the level catalogue always comes with the game.
/// </summary>
public sealed class RemoteConfigLoader : Component
{
    public int dependencyStatus = DependencyStatus.UNAVAILABLE_OTHER;

    public bool IsReady { get; private set; }

    protected override void Start() => StartRoutine(CRCheckDependencies());

    IEnumerator CRCheckDependencies()
    {
        var check = Sdks.Cloud.CheckAndFixDependenciesAsync();
        // Polled once a frame, so the result is handled on the main thread.
        yield return new WaitUntil(() => check.IsCompleted);
        dependencyStatus = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UNAVAILABLE_OTHER;
        if (dependencyStatus == DependencyStatus.AVAILABLE)
        {
            Log.Info("RemoteConfig configured and ready!");
            IsReady = true;
        }
        else
        {
            Log.Error("Could not resolve all cloud remote configuration dependencies: " + dependencyStatus);
        }
    }
}
