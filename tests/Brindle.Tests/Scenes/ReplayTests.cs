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
        string board = game.Layout.subLvlPanels.Count > 0 ? LevelReplay.BoardText(game.Board) : "not laid";
        var card = (Sdks.Ads as LocalAdNetwork)?.FullScreenCard;
        string boosters = string.Concat(new[] { game.Scene.undoBtn, game.Scene.hintBtn, game.Scene.refreshBtn, game.Scene.pauseBtn }.Select(b => b?.IsInteractable() == true ? "1" : "0"));
        return $"{game.Gate.Phase} boosters {boosters} case [{string.Join(",", game.Case.piecesInCase.Select(p => p.LevelStatus))}] coins {Brindle.Progress.PlayerData.Instance?.coins} card {card?.Kind} dt {engine.Clock.DeltaTime} board {board}";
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
        using var kept = new TempDirectory();
        var levels = MonkeyLevels.Play(seed, startLevel, 3000, kept.Path, Frame);

        int checkedLevels = 0;
        var results = new HashSet<string>();
        var checkedKinds = new HashSet<string>();
        foreach (var (recorded, file) in levels)
        {
            var replay = LevelReplay.Load(file, out string problem);
            Assert.True(replay != null, problem);
            var played = new LevelLog();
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
        output.WriteLine($"{checkedLevels} of {levels.Count} replays checked; results {string.Join(", ", results)}");
        Assert.True(checkedLevels >= ReplayFolder.KEPT / 2, $"only {checkedLevels} of {levels.Count} replays could be checked");
        // The player's own level (shipped or made past the catalogue) and the day's puzzle each came back.
        Assert.Superset(new HashSet<string> { "daily", "frontier" }, checkedKinds);
    }
}
