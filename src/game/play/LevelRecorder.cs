using System.Globalization;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Play;

/// <summary>
/// Keeps a replay of every level the play screen plays, in the data folder's replays/ (the latest
/// <see cref="ReplayFolder.KEPT"/>): at the level's start, what its course depends on and the
/// start of the engine's tape; at its end (the next level, a restart, home, the screen left, the
/// game closed), how it ended, and the file. A restart starts a new replay; a revive stays in the
/// same one. A crash report gets the replay so far beside it. While a replay is played back
/// (<see cref="Playback"/>), the level's start is set from it instead of taken.
/// </summary>
public sealed class LevelRecorder : Component
{
    public const string WON = "won", LOST = "lost", PLAYING = "playing";
    public const string NEXT_LEVEL = "next level", RESTART = "restart", HOME = "home", LEFT = "left", QUIT = "quit", CRASH = "crash";
    /// <summary>The log's lines at a replay's start and end, the level after them.</summary>
    public const string BEGINS = "Replay begins: ", ENDS = "Replay ends: ";

    /// <summary>The replay this engine plays back, set before its play screen opens; null while the game is played.</summary>
    public static ReplayPlayback? Playback;

    PlaySceneRefs scene = null!;
    PlayFlow flow = null!;
    PlayCase playCase = null!;
    // Held from the start: while the game closes the singleton hands out nothing.
    PlayerData? player;
    // The level being recorded: its start; null between levels.
    LevelReplay? start;
    string result = PLAYING;

    protected override void Awake() => CrashReporter.ReportWritten += OnCrash;

    internal void Connect(PlaySceneRefs scene, PlayFlow flow, PlayCase playCase) =>
        (this.scene, this.flow, this.playCase) = (scene, flow, playCase);

    protected override void OnDestroy() => CrashReporter.ReportWritten -= OnCrash;

    /// <summary>Whether a level is being recorded.</summary>
    public bool Recording => start != null;

    /// <summary>The level's result changes: won, lost, or playing again after a revive.</summary>
    public void Note(string levelResult) => result = levelResult;

    /// <summary>At a level's start: a replay of another level still open ends as a restart would.</summary>
    public void Begin(LevelChoice choice)
    {
        Finish(RESTART);
        var engine = Engine;
        var player = this.player = PlayerData.Instance!;
        var playback = Playback;
        result = PLAYING;
        if (playback is { Started: true })
        {
            // A second level in a playback: the replay has ended before it.
            engine.Tape.Stop();
            return;
        }
        if (playback != null)
        {
            // What the playback's own start left waiting (its services' first answers) is settled
            // first; the ad network's loads of its own start land nowhere.
            (Sdks.Ads as LocalAdNetwork)?.DropLoads();
            engine.Workers.RunHeld();
        }
        engine.Tape.Begin(engine.Workers.NextNumber);
        Log.Info(BEGINS + choice);
        if (playback != null)
        {
            start = playback.Replay;
            playback.Begin(engine, engine.Tape.FirstAnswer);
            return;
        }
        // What the player data holds and has not yet written is part of the start too.
        player.SavePlayerData();
        start = new LevelReplay
        {
            Level = choice,
            RequestLevel = player.requestLevel,
            Today = DailyPuzzle.Instance!.Today(),
            GameVersion = engine.App.Version,
            Random = engine.Random.State,
            StartFrameSeconds = engine.Clock.UnscaledDeltaTime,
            TimeScale = engine.Clock.TimeScale,
            NetworkReachable = engine.Device.NetworkReachable,
            AdFillRate = engine.Settings.adFillRate,
            AdsEnabled = engine.Settings.adsEnabled,
            Ads = AdsManager.HasInstance ? AdsManager.instance.LevelStart() : null,
            AdNetwork = AdsManager.HasInstance ? null : (Sdks.Ads as LocalAdNetwork)?.Rehand(),
            ResumeAdBlocked = ResumeAdGuard.Instance?.blockInterstital ?? false,
            Analytics = TrackingManager.HasInstance,
            Ints = new Dictionary<string, int>(engine.Store.Ints, StringComparer.Ordinal),
            Strings = new Dictionary<string, string>(engine.Store.Strings, StringComparer.Ordinal),
        };
        if (start.Ads?.AdInProgress == true) start.NotBroughtBack.Add("an ad on screen or on its way");
        // A restart of the first level keeps its lesson where it stood.
        if (scene.tutorialManager is { } lesson && lesson.Node.ActiveSelf) start.NotBroughtBack.Add($"the lesson at step {lesson.index} of {TutorialManager.STEPS}");
    }

    /// <summary>
    /// Ends the level's replay with <paramref name="reason"/> and keeps it: off the frame, or
    /// before this returns when the game is closing. Nothing when no level is being recorded.
    /// </summary>
    public void Finish(string reason)
    {
        var begun = start;
        if (begun == null) return;
        start = null;
        var engine = Engine;
        var tape = engine.Tape;
        tape.Stop();
        var end = EndOf(reason, tape.Frames.Count);
        Log.Info(ENDS + begun.Level + ": " + end);
        if (Playback is { } playback)
        {
            playback.Ended(end);
            return;
        }
        byte[] bytes = begun.Write(tape, end);
        string folder = engine.DataDirectory;
        var log = engine.Log;
        string name = ReplayFolder.NameNow();
        if (reason == QUIT) ReplayFolder.Keep(folder, name, bytes, log);
        else engine.Workers.Run(() => ReplayFolder.Keep(folder, name, bytes, log));
    }

    /// <summary>What the level stands at now, as its replay's end.</summary>
    public LevelEnd EndOf(string reason, int frames)
    {
        var choice = flow.Playing;
        int stars = choice.Day is DateOnly day ? DailyPuzzle.GetStar(day) : player?.GetStarOfLevel(choice.Index) ?? -1;
        var cased = playCase.piecesInCase;
        var types = new string[cased.Count];
        for (int i = 0; i < types.Length; i++) types[i] = cased[i].LevelStatus.ToString(CultureInfo.InvariantCulture);
        return new LevelEnd(reason, result, stars, player?.coins ?? 0, LevelReplay.BoardText(flow.board), string.Join(",", types), frames);
    }

    // The screen goes without saying why (a scene loaded from elsewhere).
    protected override void OnDisable() => Finish(LEFT);

    protected override void OnApplicationQuit() => Finish(QUIT);

    // Beside the report, before the process goes: the level so far.
    void OnCrash(string reportPath)
    {
        var begun = start;
        if (begun == null || Playback != null) return;
        var tape = Engine.Tape;
        var end = EndOf(CRASH, tape.Frames.Count);
        string path = Path.ChangeExtension(reportPath, null) + ".replay" + ReplayFolder.EXTENSION;
        try
        {
            AtomicFile.Write(path, begun.Write(tape, end));
            Log.Error("Crash report's replay written: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The crash report's replay could not be written to {path}: {e.Message}");
        }
    }
}
