using System.Globalization;
using Brindle.Platform;

namespace Corvane.Analytics;

/// <summary>
/// The cloud analytics backend. Events tracked while a dependency check of the cloud services is
/// under way wait for its answer (at most <see cref="HELD_EVENTS_LIMIT"/> of them) and go out, in
/// order, once the service is ready; a failed check drops them, as events tracked when no check is
/// under way and the service is not ready are dropped, not queued.
/// </summary>
public sealed class CloudAnalytics : IAnalytic
{
    /// <summary>Events that may wait for a check's answer; later ones are dropped.</summary>
    public const int HELD_EVENTS_LIMIT = 100;

    // The readiness callback runs on a worker thread: the flag and the held events share one lock,
    // so an event tracked on the main thread while it runs is neither lost nor sent out of order.
    readonly object gate = new();
    readonly List<(string Name, CloudParameter[]? Parameters)> held = new();
    bool initSuccess;
    volatile string mUDID = "";
    ICloudServicesSdk? cloudSdk;
    Logger? log;

    public bool InitSuccess
    {
        get
        {
            lock (gate) return initSuccess;
        }
        set
        {
            lock (gate) initSuccess = value;
        }
    }

    public void Init(List<string> args)
    {
        mUDID = Device.UniqueId;
        var sdk = cloudSdk = Sdks.Cloud;
        log = Engine.Current.Log;
        CloudServices.OnInitFailure(DropHeld);
        CloudServices.ChecAndTryInit(() =>
        {
            var analytics = sdk.Analytics;
            analytics.SetUserId(mUDID);
            analytics.SetAnalyticsCollectionEnabled(true);
            analytics.LogEvent(analytics.EventLogin);
            lock (gate)
            {
                initSuccess = true;
                foreach (var (name, parameters) in held) Send(name, parameters);
                held.Clear();
            }
        });
    }

    public void TrackEvent(string eventName) => Track(eventName, null);

    public void TrackEvent(string eventName, Dictionary<string, object> parameters)
    {
        var list = new CloudParameter[parameters.Count];
        int i = 0;
        foreach (var pair in parameters) list[i++] = ParseParameter(pair.Key, pair.Value);
        Track(eventName, list);
    }

    void Track(string eventName, CloudParameter[]? parameters)
    {
        Log.Warning("[CloudAnalytics] TrackEvent " + eventName);
        lock (gate)
        {
            if (initSuccess)
            {
                Send(eventName, parameters);
                return;
            }
            // The first events of a run race the check that Init started; they wait for its answer.
            if (cloudSdk == null || !(CloudServices.IsChecking || CloudServices.HasInstance)) return;
            if (held.Count == HELD_EVENTS_LIMIT)
            {
                log!.Warning("[CloudAnalytics] " + HELD_EVENTS_LIMIT + " events already wait for the cloud services; " + eventName + " dropped");
                return;
            }
            held.Add((eventName, parameters));
        }
    }

    void DropHeld()
    {
        lock (gate)
        {
            if (held.Count == 0) return;
            log!.Warning("[CloudAnalytics] the cloud services are not ready: " + held.Count + " events tracked during the check dropped");
            held.Clear();
        }
    }

    void Send(string eventName, CloudParameter[]? parameters)
    {
        log!.Warning("[CloudAnalytics] LogEvent " + eventName);
        if (parameters == null) cloudSdk!.Analytics.LogEvent(eventName);
        else cloudSdk!.Analytics.LogEvent(eventName, parameters);
    }

    /// <summary>Types a value for the service by its exact type: texts, floating-point, 64-bit integers, anything else as its text.</summary>
    public static CloudParameter ParseParameter(string paramName, object paramValue) => paramValue switch
    {
        string s => new CloudParameter(paramName, s),
        float f => new CloudParameter(paramName, (double)f),
        double d => new CloudParameter(paramName, d),
        decimal m => new CloudParameter(paramName, (double)m),
        int n => new CloudParameter(paramName, (long)n),
        long l => new CloudParameter(paramName, l),
        _ => new CloudParameter(paramName, Convert.ToString(paramValue, CultureInfo.InvariantCulture) ?? ""),
    };

    public void ApplicationOnPause(bool Paused) => _ = CloudServices.HasInstance;
}
