namespace Brindle.Platform;

/// <summary>The attribution SDK: started once with its developer key and app id; the game sends it nothing.</summary>
public interface IAttributionSdk
{
    bool Started { get; }
    void Start(string devKey, string appId);
}

/// <summary>Attribution on a desktop: notes that it started and sends nothing anywhere.</summary>
public sealed class LocalAttribution(Logger log) : IAttributionSdk
{
    public bool Started { get; private set; }

    public void Start(string devKey, string appId)
    {
        Started = true;
        // The key itself never reaches the log.
        log.Info($"Attribution started (app id \"{appId}\", developer key {(string.IsNullOrEmpty(devKey) ? "not set" : "set")}); nothing is sent");
    }
}

/// <summary>Starts the attribution SDK when it starts, with the two settings the scene gives it.</summary>
public sealed class AttributionComponent : Component
{
    public string devKey = "";
    public string appId = "";

    protected override void Start() => Sdks.Attribution.Start(devKey, appId);
}
