/*
 * Test doubles for analytics: one object stands in for the whole cloud SDK and hands itself out as
 * its analytics, auth and remote config parts, and a separate backend keeps the events and pauses
 * it receives. A dependency check stays pending until the test calls Answer, so a check must be
 * started first. The SDK's lists are guarded by one lock and read as a count or a copy; the
 * backend's lists have no lock.
 */
using Brindle.Platform;
using Corvane.Analytics;

namespace Brindle.Tests.Support;

/// <summary>A cloud SDK whose dependency checks the test answers, and whose analytics calls it records.</summary>
internal sealed class FakeCloud : ICloudServicesSdk, ICloudAnalyticsSdk, ICloudAuthSdk, ICloudRemoteConfigSdk
{
    readonly object gate = new();
    readonly List<TaskCompletionSource<int>> checks = new();
    readonly List<(string Name, CloudParameter[]? Params)> events = new();

    public CloudApp DefaultApp { get; } = new("[DEFAULT]");
    public ICloudAnalyticsSdk Analytics => this;
    public ICloudAuthSdk Auth => this;
    public ICloudRemoteConfigSdk RemoteConfig => this;
    public bool IsReady => false;
    public string EventLogin => "login";

    public int CheckCount
    {
        get { lock (gate) return checks.Count; }
    }

    public IReadOnlyList<(string Name, CloudParameter[]? Params)> Events
    {
        get { lock (gate) return events.ToList(); }
    }

    public Task<int> CheckAndFixDependenciesAsync()
    {
        // Made without RunContinuationsAsynchronously, so continuations can run inside SetResult,
        // which Answer relies on.
        var tcs = new TaskCompletionSource<int>();
        lock (gate) checks.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Answers the latest dependency check, in the call: its completion runs on the test's thread.</summary>
    public void Answer(int status)
    {
        TaskCompletionSource<int> last;
        lock (gate) last = checks[^1];
        // Completed outside the lock, as continuations run here and may wait on other threads that
        // need it. Answered checks stay listed, so a second Answer without a new check throws.
        last.SetResult(status);
    }

    public void SetUserId(string userId) { }
    public void SetAnalyticsCollectionEnabled(bool enabled) { }

    public void LogEvent(string name)
    {
        // Null marks an event logged without a parameter list, as distinct from an empty one.
        lock (gate) events.Add((name, null));
    }

    public void LogEvent(string name, IReadOnlyList<CloudParameter> parameters)
    {
        lock (gate) events.Add((name, parameters.ToArray()));
    }

    /// <summary>
    /// Already cancelled when returned, so awaiting it throws at once.
    /// </summary>
    public Task<CloudUser> SignInAnonymouslyAsync() => Task.FromCanceled<CloudUser>(new CancellationToken(true));
}

/// <summary>A backend that keeps what it receives.</summary>
internal sealed class RecordingBackend : IAnalytic
{
    public readonly List<(string Name, Dictionary<string, object> Params)> Events = new();
    public readonly List<bool> Pauses = new();
    public bool InitSuccess { get; set; }
    public void Init(List<string> args) { }
    public void TrackEvent(string eventName) => Events.Add((eventName, new Dictionary<string, object>()));
    /// <summary>
    /// Keeps the caller's own dictionary, so later changes to it show in the record.
    /// </summary>
    public void TrackEvent(string eventName, Dictionary<string, object> parameters) => Events.Add((eventName, parameters));
    public void ApplicationOnPause(bool Paused) => Pauses.Add(Paused);
}
