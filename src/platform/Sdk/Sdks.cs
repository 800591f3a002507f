namespace Brindle.Platform;

/// <summary>
/// The SDKs of the current engine: the local implementations unless a test or host put others in.
/// Each engine starts with its own.
/// </summary>
public static class Sdks
{
    static readonly PerEngine<ICloudServicesSdk> cloud = new(e => new LocalCloudServices(e.DataDirectory, e.Log, e.Workers));
    static readonly PerEngine<IAttributionSdk> attribution = new(e => new LocalAttribution(e.Log));
    static readonly PerEngine<IGamesServiceSdk> games = new(e =>
    {
        var device = e.Device;
        return new LocalGamesService(e.DataDirectory, () => device.NetworkReachable, e.Log, e.Workers);
    });
    static readonly PerEngine<IAdMediationSdk> ads = new(e =>
    {
        var device = e.Device;
        return new LocalAdNetwork(e.Settings, () => device.NetworkReachable, e.Log, e.Workers, seed: e.Random.Seed);
    });

    static readonly PerEngine<SdkArt> art = new(_ => new SdkArt());

    public static ICloudServicesSdk Cloud { get => cloud.Value; set => cloud.Value = value; }

    /// <summary>The pictures the local services draw with, handed over by the game.</summary>
    public static SdkArt Art { get => art.Value; set => art.Value = value; }

    public static IAttributionSdk Attribution { get => attribution.Value; set => attribution.Value = value; }

    public static IGamesServiceSdk Games { get => games.Value; set => games.Value = value; }

    /// <summary>The ad mediation SDK of the current engine: the local network unless a test or host put another in.</summary>
    public static IAdMediationSdk Ads { get => ads.Value; set => ads.Value = value; }

    /// <summary>One SDK's slot: its value belongs to the engine it was made or set for; a new engine starts afresh.</summary>
    sealed class PerEngine<T>(Func<Engine, T> make) where T : class
    {
        readonly object gate = new();
        Engine? engine;
        T? value;

        public T Value
        {
            get
            {
                lock (gate)
                {
                    var current = Sync();
                    return value ??= make(current);
                }
            }
            set
            {
                lock (gate)
                {
                    Sync();
                    this.value = value;
                }
            }
        }

        Engine Sync()
        {
            var current = Engine.Current;
            if (engine != current)
            {
                // The old engine's SDK must not raise anything into the new one.
                (value as IDisposable)?.Dispose();
                engine = current;
                value = null;
            }
            return current;
        }
    }
}
