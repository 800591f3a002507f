using Brindle.Platform;
using Brindle.Play;
using Brindle.Scenes;
using Brindle.Tests.Support;
using Xunit.Abstractions;

namespace Brindle.Tests.Scenes;

/// <summary>
/// Levels played by the monkey (taps, boosters, panels, pause, leaving the app, work off the frame
/// answering late), then every replay kept of them played back on a new engine: frame for frame
/// the same play screen, the same log lines of the play screen from the level's start to its end,
/// and the same end (board, case, coins, stars).
/// </summary>
public class ReplayTests(ITestOutputHelper output)
{
    /// <summary>What the play screen shows after a frame: phase, case, board once laid, an ad card, the frame's time.</summary>
    static string Frame(Engine engine)
    {
        var game = engine.FindComponent<GameManager>();
        if (game == null) return "no play screen";
        string board = game.subLvlPanels.Count > 0 ? LevelReplay.BoardText(game.Board) : "not laid";
        var card = (Sdks.Ads as LocalAdNetwork)?.FullScreenCard;
        string boosters = string.Concat(new[] { game.undoBtn, game.hintBtn, game.refreshBtn, game.pauseBtn }.Select(b => b?.IsInteractable() == true ? "1" : "0"));
        return $"{game.Phase} boosters {boosters} case [{string.Join(",", game.piecesInCase.Select(p => p.LevelStatus))}] coins {Brindle.Progress.PlayerData.Instance?.coins} card {card?.Kind} dt {engine.Clock.DeltaTime} board {board}";
    }

    // The lines of the services the level only meets: their timing is theirs, not the level's. And
    // the pulses of presses on the last level's panel while it closes over the new level's first
    // frames: a replay starts on a screen without that panel.
    static readonly string[] SERVICE_LINES = ["RemoteConfig", "Replay ", "Games service:", "[CloudAnalytics]", "Crash reporting", "Haptic "];

    static bool PlayScreenLine(string line) => !Array.Exists(SERVICE_LINES, line.StartsWith);

    /// <summary>A level as it went: its frames and the play screen's lines, from its start to its end.</summary>
    sealed class Level
    {
        public readonly List<string> Frames = new(), Lines = new();
        public bool Open;

        public void Hear(string line)
        {
            if (line.StartsWith(LevelRecorder.BEGINS) && Lines.Count == 0) Open = true;
            // Each line with the frame it came in.
            if (Open && PlayScreenLine(line)) Lines.Add(Frames.Count + ": " + line);
            if (line.StartsWith(LevelRecorder.ENDS)) Open = false;
        }
    }

    /// <summary>From a fresh install, returning players on the catalogue, its last level and far past it (levels made from their number).</summary>
    [Theory]
    [InlineData(5, 12)]
    [InlineData(6, 0)]
    [InlineData(7, 40)]
    [InlineData(8, 149)]
    [InlineData(9, 500)]
    public void Levels_played_at_random_replay_frame_for_frame_to_the_same_end(int seed, int startLevel)
    {
        var levels = new List<Level>();
        using var kept = new TempDirectory();
        using (var monkey = new Monkey(seed, startLevel, weather: false))
        {
            monkey.Engine.Log.LineWritten += (_, line) =>
            {
                if (line.StartsWith(LevelRecorder.BEGINS)) levels.Add(new Level());
                if (levels.Count > 0) levels[^1].Hear(line);
            };
            monkey.Ticked += () =>
            {
                if (levels.Count > 0 && levels[^1].Open) levels[^1].Frames.Add(Frame(monkey.Engine));
            };
            monkey.Run(3000);
            // The level in play ends as the game closes; the replays kept off the frame are written.
            monkey.Engine.Quit();
            monkey.Engine.Workers.RunHeld();
            foreach (var file in ReplayFolder.List(monkey.Engine.DataDirectory)) File.Copy(file, Path.Combine(kept.Path, Path.GetFileName(file)));
        }
        var files = Directory.GetFiles(kept.Path).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Math.Min(levels.Count, ReplayFolder.KEPT), files.Length);

        int checkedLevels = 0;
        var results = new HashSet<string>();
        var checkedKinds = new HashSet<string>();
        for (int k = 0; k < files.Length; k++)
        {
            var replay = LevelReplay.Load(files[k], out string problem);
            Assert.True(replay != null, problem);
            var recorded = levels[levels.Count - files.Length + k];
            var played = new Level();
            using var engine = Engine.CreateTest(work: WorkMode.Held);
            GameScenes.Register(engine.Scenes);
            engine.Log.LineWritten += (_, line) => played.Hear(line);
            var run = ReplayRun.Start(engine, replay);
            played.Frames.Add(Frame(engine));
            while (run.Step())
                if (played.Open) played.Frames.Add(Frame(engine));
            output.WriteLine(run.Line[..Math.Min(160, run.Line.Length)]);
            // What the start carried over from the screen and a playback does not bring back (an ad on
            // its way, the lesson part done) is said at the playback's start; such a level may part.
            if (replay.NotBroughtBack.Count > 0) continue;
            Assert.True(run.Matched, run.Line);
            Assert.Equal(recorded.Frames, played.Frames);
            Assert.Equal(recorded.Lines, played.Lines);
            checkedLevels++;
            results.Add(replay.End!.Result);
            checkedKinds.Add(replay.Level.Day != null ? "daily" : replay.Level.Index == startLevel ? "frontier" : "other");
        }
        output.WriteLine($"{checkedLevels} of {files.Length} replays checked; results {string.Join(", ", results)}");
        Assert.True(checkedLevels >= ReplayFolder.KEPT / 2, $"only {checkedLevels} replays could be checked");
        // The player's own level (shipped or made past the catalogue) and the day's puzzle each came back.
        Assert.Superset(new HashSet<string> { "daily", "frontier" }, checkedKinds);
    }
}
