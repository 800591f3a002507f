using Brindle.Platform;
using Brindle.Shell;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Tests.Support;

/// <summary>A test engine whose work off the frame (the ad network's with it) waits for the test, and analytics recorded.</summary>
internal sealed class AdsRig : IDisposable
{
    public readonly Driver D;
    public readonly LocalAdNetwork Network;
    public readonly RecordingBackend Events = new();

    public AdsRig(double fillRate = 1.0, bool online = true)
    {
        D = new Driver(work: WorkMode.Held);
        D.Engine.Settings.adFillRate = fillRate;
        D.Engine.Device.NetworkReachable = online;
        Network = new LocalAdNetwork(D.Engine.Settings, () => D.Engine.Device.NetworkReachable, D.Engine.Log, D.Engine.Workers, seed: 7);
        Sdks.Ads = Network;
        var tracking = TrackingManager.I;
        tracking.Analytics.Clear();
        tracking.Analytics.Add(Events);
    }

    public Engine Engine => D.Engine;

    /// <summary>Runs the work held now, whatever its delay: what the network has started, not what that starts.</summary>
    public int RunHeld() => D.Engine.Workers.RunHeld();

    /// <summary>Lets the network finish what it has started (a few rounds, so endless retries stop) and the dispatcher deliver it.</summary>
    public void Pump()
    {
        for (int i = 0; i < 4 && RunHeld() > 0; i++) { }
        D.Frame();
        D.Frame();
    }

    public AdsManager Manager(int level = 0, bool register = false)
    {
        AdsManager.PlayerLevel = () => level;
        AdsManager.LoadingCurtain = static () => LoadingOverlay.instance;
        var node = new Node("AdsManager");
        node.SetActive(false);
        var manager = node.AddComponent<AdsManager>();
        manager.registerSaveDataOnStart = register;
        node.SetActive(true);
        return manager;
    }

    public bool HasLine(string text) => D.Lines.Any(l => l.Text == text);

    public int EventCount(string name) => Events.Events.Count(e => e.Name == name);

    public void Dispose() => D.Dispose();
}
