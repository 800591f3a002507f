namespace Brindle.Platform;

public static partial class Sdks
{
    static readonly object sAdsGate = new();
    static Engine? sAdsEngine;
    static IAdMediationSdk? sAds;

    /// <summary>The ad mediation SDK of the current engine: the local network unless a test or host put another in.</summary>
    public static IAdMediationSdk Ads
    {
        get
        {
            lock (sAdsGate)
            {
                var e = SyncAds();
                if (sAds == null)
                {
                    var device = e.Device;
                    sAds = new LocalAdNetwork(e.Settings, () => device.NetworkReachable, e.Log, seed: e.Random.Seed);
                }
                return sAds;
            }
        }
        set
        {
            lock (sAdsGate)
            {
                SyncAds();
                sAds = value;
            }
        }
    }

    static Engine SyncAds()
    {
        var current = Engine.Current;
        if (sAdsEngine != current)
        {
            // The old engine's network must not raise anything into the new one.
            (sAds as IDisposable)?.Dispose();
            sAdsEngine = current;
            sAds = null;
        }
        return current;
    }
}
