/*
 * Checks through the analytics log that PlayerWin reports the level 10 milestone on a first win
 * and stays silent on a replay.
 */
using System.Text.Json;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Tests.Support;
using Corvane.Analytics;

namespace Brindle.Tests.Progress;

public class MilestoneTests
{
    static string[] EventNames(Engine engine) =>
        File.ReadAllLines(Path.Combine(engine.DataDirectory, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public void Winning_index_10_as_frontier_sends_complete_level_10_and_a_replay_sends_nothing()
    {
        using var engine = Engine.CreateTest();
        var cloud = (CloudAnalytics)TrackingManager.I.Analytics[0];
        // Events are expected in the log only once analytics is ready, so the win waits for it.
        engine.Until(() => cloud.InitSuccess, "readiness");
        var pd = PlayerData.Instance!;
        pd.level = 10;

        pd.PlayerWin(2);
        var afterWin = EventNames(engine);
        // The first win moved the frontier on, so asking for 10 again makes this a replay, even
        // with more stars.
        pd.requestLevel = 10;
        pd.PlayerWin(3);

        Assert.Equal(new[] { "login", "complete_level_10" }, afterWin);
        Assert.Equal(afterWin, EventNames(engine));
    }
}
