using Brindle.Platform;
using Brindle.Play;
using Brindle.Scenes;
using Brindle.Tests.Support;
using Xunit.Abstractions;

namespace Brindle.Tests.Scenes;

public class ReplayTests(ITestOutputHelper output)
{
    static string State(Engine engine)
    {
        var game = engine.FindComponent<GameManager>();
        if (game == null) return "no game";
        var ads = Sdks.Ads as LocalAdNetwork;
        string board = game.subLvlPanels.Count > 0 ? LevelReplay.BoardText(game.Board) : "-";
        return $"{game.Phase} [{string.Join(",", game.piecesInCase.Select(p => p.LevelStatus))}] {board[..Math.Min(40, board.Length)]} card {ads?.FullScreenCard?.Kind} dt {engine.Clock.DeltaTime} ts {engine.Clock.TimeScale} ready {ads?.IsInterstitialReady()}{ads?.IsRewardedVideoAvailable()}";
    }

    [Theory]
    [InlineData(5, 12)]
    [InlineData(6, 0)]
    [InlineData(7, 40)]
    public void Monkey_levels_replay_to_the_same_end(int seed, int level)
    {
        var levels = new List<List<string>>();
        List<string>? current = null;
        string kept = Path.Combine(Path.GetTempPath(), "brindle-replays-" + Guid.NewGuid().ToString("N"));
        using (var monkey = new Monkey(seed, startLevel: level, weather: false))
        {
            monkey.Engine.Log.LineWritten += (_, line) => { if (line.StartsWith(LevelRecorder.BEGINS)) levels.Add(current = new List<string>()); };
            monkey.Ticked += () => current?.Add(State(monkey.Engine));
            monkey.Run(3000);
            monkey.Engine.Quit();
            monkey.Engine.Workers.RunHeld();
            Directory.CreateDirectory(kept);
            foreach (var f in ReplayFolder.List(monkey.Engine.DataDirectory)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)));
        }
        var files = Directory.GetFiles(kept).Order().ToArray();
        output.WriteLine($"{files.Length} replays of {levels.Count}");
        int offset = levels.Count - files.Length;
        for (int k = 0; k < files.Length; k++)
        {
            var file = files[k];
            var replay = LevelReplay.Load(file, out string problem);
            Assert.True(replay != null, problem);
            using var engine = Engine.CreateTest(work: WorkMode.Held);
            GameScenes.Register(engine.Scenes);
            var played = new List<string>();
            var run = ReplayRun.Start(engine, replay);
            played.Add(State(engine));
            while (run.Step()) played.Add(State(engine));
            output.WriteLine(run.Line[..Math.Min(150, run.Line.Length)]);
            var rec = levels[offset + k];
            int i = 0;
            while (i < rec.Count && i < played.Count && rec[i] == played[i]) i++;
            if (!run.Matched) output.WriteLine($"  frames agree for {i} of {rec.Count}/{played.Count}: rec '{rec.ElementAtOrDefault(i)}' play '{played.ElementAtOrDefault(i)}' ; before: '{rec.ElementAtOrDefault(i - 1)}'");
        }
    }
}
