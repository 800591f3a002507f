namespace Brindle.Platform;

/// <summary>
/// The SDKs of the current engine: the local implementations unless a test or host put others in.
/// Each engine starts with its own.
/// </summary>
public static partial class Sdks
{
    static readonly object gate = new();
    static Engine? engine;
    static ICloudServicesSdk? cloud;
    static IAttributionSdk? attribution;
    static IGamesServiceSdk? games;

    public static ICloudServicesSdk Cloud
    {
        get
        {
            lock (gate)
            {
                var e = Sync();
                return cloud ??= new LocalCloudServices(e.DataDirectory, e.Log);
            }
        }
        set
        {
            lock (gate)
            {
                Sync();
                cloud = value;
            }
        }
    }

    public static IAttributionSdk Attribution
    {
        get
        {
            lock (gate)
            {
                var e = Sync();
                return attribution ??= new LocalAttribution(e.Log);
            }
        }
        set
        {
            lock (gate)
            {
                Sync();
                attribution = value;
            }
        }
    }

    public static IGamesServiceSdk Games
    {
        get
        {
            lock (gate)
            {
                var e = Sync();
                var device = e.Device;
                return games ??= new LocalGamesService(e.DataDirectory, () => device.NetworkReachable, e.Log);
            }
        }
        set
        {
            lock (gate)
            {
                Sync();
                games = value;
            }
        }
    }

    static Engine Sync()
    {
        var current = Engine.Current;
        if (engine != current)
        {
            engine = current;
            cloud = null;
            attribution = null;
            games = null;
        }
        return current;
    }
}
