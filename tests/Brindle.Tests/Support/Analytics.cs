using Corvane.Analytics;

namespace Brindle.Tests.Support;

/// <summary>The analytics events a headless screen sent, as the local cloud service wrote them.</summary>
internal static class Analytics
{
    static string PathOf(Driver d) => System.IO.Path.Combine(d.Engine.DataDirectory, "analytics.jsonl");

    /// <summary>
    /// Events are delivered only once the service is ready, which its worker thread decides: frames
    /// run (and warm-up events are sent) until the first one is written.
    /// </summary>
    public static void WaitReady(Driver d)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            TrackingManager.I.TrackEvent("warm_up");
            d.Frame();
            if (File.Exists(PathOf(d))) return;
            Thread.Sleep(10);
        }
        Assert.Fail("analytics never became ready");
    }

    /// <summary>The written lines of the event of that name.</summary>
    public static List<string> Sent(Driver d, string name) =>
        File.Exists(PathOf(d)) ? File.ReadAllLines(PathOf(d)).Where(l => l.Contains("\"" + name + "\"")).ToList() : new();
}
