namespace Brindle.Tests.Support;

/// <summary>The analytics events a headless screen sent, as the local cloud service wrote them.</summary>
internal static class Analytics
{
    static string PathOf(Driver d) => System.IO.Path.Combine(d.Engine.DataDirectory, "analytics.jsonl");

    /// <summary>The written lines of the event of that name, now.</summary>
    public static List<string> Sent(Driver d, string name) =>
        File.Exists(PathOf(d)) ? File.ReadAllLines(PathOf(d)).Where(l => l.Contains("\"" + name + "\"")).ToList() : new();

    /// <summary>
    /// The written lines of the event once at least <paramref name="count"/> are there: an event
    /// tracked before the service's first check has answered goes out with the answer.
    /// </summary>
    public static List<string> Await(Driver d, string name, int count = 1)
    {
        List<string> lines = new();
        d.UntilAnswered(() => (lines = Sent(d, name)).Count >= count);
        return lines;
    }
}
