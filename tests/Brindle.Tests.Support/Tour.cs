using Brindle.Platform;
using Brindle.Scenes;

namespace Brindle.Tests.Support;

/// <summary>
/// A walk through the game written as a plain script in Tours/ (copied beside the test binaries),
/// with how the game is started for it: the window tests run it in the real window, and the same
/// script runs on the headless engine through the same runner. Its screenshots and dumps land in
/// the run's folder; <see cref="Prepare"/> writes the data folder the tour starts from, where it
/// needs one.
/// </summary>
internal sealed record Tour(string Name, string? Scene = null, int? Seed = null, string[]? Settings = null, bool Offline = false,
    Action<TempDirectory>? Prepare = null)
{
    public static readonly Tour Gallery = new("gallery", Scene: "Gallery");
    public static readonly Tour HomeSettingsMapPause = new("home-settings-map-pause", Seed: 5);
    public static readonly Tour FirstLevelLesson = new("first-level-lesson", Seed: 5);
    public static readonly Tour AdsPreview = new("ads-preview", Scene: "AdsPreview", Settings: ["adFillRate=1"]);
    public static readonly Tour AdsLoading = new("ads-loading", Scene: "AdsPreview", Seed: 3, Offline: true);
    public static readonly Tour LaunchHomeLevel = new("launch-home-level");

    /// <summary>The ads are off: a banner arriving from the network's thread at any moment could cover a button.</summary>
    public static readonly Tour KeyboardRing = new("keyboard-ring", Scene: "PlayScene", Seed: 5, Settings: ["adsEnabled=false"],
        Prepare: dir => DesktopProcess.WriteStore(dir, """{"ints": {"Coins": 0, "Level": 3, "Tutorial": 1}, "strings": {}}"""));

    /// <summary>The map as a fresh install has it; a test gives it a player further on.</summary>
    public static readonly Tour LevelMap = new("level-map", Scene: "MapScene", Seed: 3);

    public static readonly Tour PauseAgain = new("pause-again", Scene: "PlayScene", Seed: 3, Prepare: dir => DesktopProcess.WriteProgress(dir, 20));

    /// <summary>The first level as a fresh install deals it; a test gives it a player on the level it wants.</summary>
    public static readonly Tour Board = new("board", Scene: "PlayScene", Seed: 3);

    public static readonly Tour LessonCaption = new("lesson-caption", Scene: "PlayScene", Seed: 3);

    /// <summary>A player with three scores on the local games service's board.</summary>
    public static readonly Tour Leaderboard = new("leaderboard", Scene: "HomeScene", Seed: 3, Prepare: dir =>
    {
        DesktopProcess.WriteProgress(dir, 20);
        System.IO.File.WriteAllText(Path.Combine(dir.Path, DesktopProcess.DATA, "leaderboard.json"),
            "{\"brindle_total_stars\":[{\"score\":41,\"time\":\"2025-05-03T10:00:00.0000000Z\"},{\"score\":17,\"time\":\"2025-04-28T10:00:00.0000000Z\"},{\"score\":9,\"time\":\"2025-04-20T10:00:00.0000000Z\"}]}");
    });

    /// <summary>A player past the lesson, so every free piece takes taps.</summary>
    public static readonly Tour FirstLevelStart = new("first-level-start", Scene: "PlayScene", Seed: 11, Prepare: dir => DesktopProcess.WriteProgress(dir, 0));

    public static readonly IReadOnlyList<Tour> All =
    [
        Gallery, HomeSettingsMapPause, FirstLevelLesson, AdsPreview, AdsLoading, LaunchHomeLevel, KeyboardRing,
        LevelMap, PauseAgain, Board, LessonCaption, Leaderboard, FirstLevelStart,
    ];

    /// <summary>The folder beside the test binaries that holds the tours.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Tours");

    public string File => Path.Combine(Folder, Name + ".script");

    /// <summary>The tour's lines before the first line that reads <paramref name="step"/>: the start of a longer walk.</summary>
    public string TextBefore(string step)
    {
        var lines = System.IO.File.ReadAllLines(File);
        int at = Array.IndexOf(lines, step);
        if (at < 0) throw new ArgumentException($"{Name} has no line '{step}'");
        return string.Concat(lines.Take(at).Select(l => l + "\n"));
    }

    /// <summary>The game's command line for the tour, its script given by <paramref name="script"/>.</summary>
    public string[] Arguments(string script)
    {
        var args = new List<string>();
        if (Scene != null) args.AddRange(["--scene", Scene]);
        if (Seed is int seed) args.AddRange(["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        foreach (string setting in Settings ?? []) args.AddRange(["--setting", setting]);
        if (Offline) args.Add("--offline");
        args.AddRange(["--script", script]);
        return [.. args];
    }

    /// <summary>Runs the tour in the real window in <paramref name="dir"/>, from its prepared data folder; fails unless the game exits 0.</summary>
    public DesktopProcess.Result RunInWindow(Xvfb x, TempDirectory dir) => RunInWindow(x, dir, File);

    /// <summary>Runs a script written from this tour (<see cref="TextBefore"/> and steps of the test's own) with the tour's command line.</summary>
    public DesktopProcess.Result RunInWindow(Xvfb x, TempDirectory dir, string script)
    {
        Prepare?.Invoke(dir);
        var run = DesktopProcess.Run(x, dir.Path, Arguments(script));
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return run;
    }

    /// <summary>
    /// The headless host's loop, as the window's: <paramref name="beforeFrame"/>, then one advance and
    /// one tick a frame until the script stops; answers how it stopped and after how many frames.
    /// </summary>
    public static (ScriptState State, int Frames) Play(Engine engine, ScriptRunner runner, int maxFrames, Action? beforeFrame = null)
    {
        for (int frames = 0; frames < maxFrames; frames++)
        {
            beforeFrame?.Invoke();
            var state = runner.Advance();
            if (state != ScriptState.Running) return (state, frames);
            engine.Tick(Driver.FRAME);
        }
        throw new Xunit.Sdk.XunitException($"the script was still running after {maxFrames} frames");
    }

    /// <summary>How a headless run ended, and what the engine logged on the way.</summary>
    public sealed record Headless(ScriptState State, string? Error, IReadOnlyList<(LogLevel Level, string Text)> Lines);

    /// <summary>The most frames a headless tour may take: a minute of its clock beyond the longest wait a step may take.</summary>
    const int HEADLESS_FRAMES = (int)(ScriptRunner.WAIT_LIMIT * 60) + 3600;

    /// <summary>
    /// Runs the tour on a headless engine started as the window's host starts the game: the data
    /// folder in <paramref name="dir"/>, the tour's scene, seed (1 where it has none, so the run
    /// repeats), settings and network. The work off the frame runs at the start of each frame, so
    /// ads load in the frame after they are asked for; disposing the engine ends it before the folder
    /// is removed. Screenshots are skipped; dumps land in <paramref name="dir"/>.
    /// </summary>
    public Headless RunHeadless(TempDirectory dir)
    {
        Prepare?.Invoke(dir);
        using var engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(dir.Path, DesktopProcess.DATA),
            Seed = Seed ?? 1,
            Offline = Offline,
            ConsoleLevel = LogLevel.Error,
            Work = WorkMode.Held,
        });
        var log = new LogCapture(engine.Log);
        Assert.True(engine.Settings.TryApplyOverrides(Settings ?? [], out string settingError), settingError);
        GameScenes.Register(engine.Scenes);
        Brindle.Debug.Gallery.Register(engine);
        engine.Scenes.LoadNow(Scene ?? GameScenes.FIRST);

        // The script's files are named relative to the working directory, as in the window.
        string previous = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(dir.Path);
        try
        {
            var runner = new ScriptRunner(engine, Script.Load(File), screenshot: null);
            var (state, _) = Play(engine, runner, HEADLESS_FRAMES, () => engine.Workers.RunHeld());
            return new Headless(state, runner.Error, log.Lines);
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
    }
}
