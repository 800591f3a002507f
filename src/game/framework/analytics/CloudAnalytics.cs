using System.Globalization;
using Brindle.Platform;

namespace Corvane.Analytics;

/// <summary>
/// The cloud analytics backend. Sends nothing until the cloud services are ready; events tracked
/// before are dropped, not queued.
/// </summary>
public sealed class CloudAnalytics : IAnalytic
{
    // Written by the readiness callback on a worker thread.
    volatile bool mInitSuccess;
    volatile string mUDID = "";
    ICloudServicesSdk? mSdk;

    public bool InitSuccess
    {
        get => mInitSuccess;
        set => mInitSuccess = value;
    }

    public void Init(List<string> args)
    {
        mUDID = Device.UniqueId;
        var sdk = mSdk = Sdks.Cloud;
        CloudServices.ChecAndTryInit(() =>
        {
            var analytics = sdk.Analytics;
            analytics.SetUserId(mUDID);
            analytics.SetAnalyticsCollectionEnabled(true);
            analytics.LogEvent(analytics.EventLogin);
            InitSuccess = true;
        });
    }

    public void TrackEvent(string eventName)
    {
        if (!Ready(eventName, out var sdk)) return;
        sdk.Analytics.LogEvent(eventName);
    }

    public void TrackEvent(string eventName, Dictionary<string, object> parameters)
    {
        if (!Ready(eventName, out var sdk)) return;
        var list = new CloudParameter[parameters.Count];
        int i = 0;
        foreach (var pair in parameters) list[i++] = ParseParameter(pair.Key, pair.Value);
        sdk.Analytics.LogEvent(eventName, list);
    }

    bool Ready(string eventName, out ICloudServicesSdk sdk)
    {
        Log.Warning("[CloudAnalytics] TrackEvent " + eventName);
        sdk = mSdk!;
        if (!CloudServices.HasInstance || mSdk == null) return false;
        Log.Warning("[CloudAnalytics] LogEvent " + eventName);
        return true;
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
