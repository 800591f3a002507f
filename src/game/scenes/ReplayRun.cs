using System.Globalization;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Scenes;

/// <summary>
/// Plays a level's replay on an engine whose work off the frame is held and whose data folder is
/// a throwaway one: the store as the level found it, the play screen opened on the level, then
/// frame by frame the recorded frame times, input and answers of the work off the frame, until
/// the level ends or the tape runs out. Its last line says how the level ended and whether that
/// is the end the replay recorded.
/// </summary>
public sealed class ReplayRun
{
    public const string FINISHED = "Replay finished: ", DIVERGED = "Replay diverged: ";

    // Home's first frames before the play screen opens, so the services it starts are up as a game's are.
    const int SETTLING_FRAMES = 2;

    readonly Engine engine;
    readonly LevelReplay replay;
    readonly Tape tape;
    readonly ReplayPlayback playback;
    int frame, next;

    ReplayRun(Engine engine, LevelReplay replay)
    {
        this.engine = engine;
        this.replay = replay;
        tape = replay.Tape!;
        playback = new ReplayPlayback(replay);
    }

    /// <summary>Whether the level has ended (or could not be played on); <see cref="Line"/> says how.</summary>
    public bool Done { get; private set; }

    /// <summary>Whether it reached the end the replay recorded, the same in every respect.</summary>
    public bool Matched { get; private set; }

    /// <summary>How the playback ended, as logged.</summary>
    public string Line { get; private set; } = "";

    /// <summary>How the level ended in the playback; null before it has.</summary>
    public LevelEnd? End => playback.End;

    /// <summary>
    /// Sets the engine up as the level found it and plays the level's first frame. The engine is
    /// new, with the game's scenes registered, its work held and its data folder a throwaway one.
    /// </summary>
    public static ReplayRun Start(Engine engine, LevelReplay replay)
    {
        if (engine.Workers.Mode != WorkMode.Held) throw new InvalidOperationException("A replay plays its answers back: the engine's work must be held");
        var run = new ReplayRun(engine, replay);
        if (replay.GameVersion != engine.App.Version)
            engine.Log.Warning($"Replay made by version {replay.GameVersion}, played by {engine.App.Version}: it may not reach its end");
        if (replay.NotBroughtBack.Count > 0)
            engine.Log.Warning($"Replay: the level started with {string.Join(" and ", replay.NotBroughtBack)}, which a replay does not bring back: its playback may part from it");
        var store = engine.Store;
        store.DeleteAll();
        foreach (var (key, value) in replay.Ints) store.SetInt(key, value);
        foreach (var (key, value) in replay.Strings) store.SetString(key, value);
        engine.Device.NetworkReachable = replay.NetworkReachable;
        engine.Settings.adFillRate = replay.AdFillRate;
        engine.Settings.adsEnabled = replay.AdsEnabled;

        // Home first, as a player comes to a level: the shell and the services home starts are up,
        // and the ads if the level had them.
        if (replay.Ads != null) _ = AdsManager.instance;
        engine.Scenes.LoadNow(HomeScene.NAME);
        for (int i = 0; i < SETTLING_FRAMES; i++) engine.Tick(replay.StartFrameSeconds);
        var today = replay.Today;
        DailyPuzzle.Instance!.Today = () => today;
        if (replay.Level.Day is DateOnly day) DailyPuzzle.Instance.Request(day);
        PlayerData.Instance!.requestLevel = replay.RequestLevel;
        LevelRecorder.Playback = run.playback;
        engine.Scenes.LoadNow(PlayScene.NAME);
        // The analytics live with a screen, from its first event on.
        if (replay.Analytics) _ = TrackingManager.instance;
        engine.Tick(replay.StartFrameSeconds);
        if (!run.playback.Started) run.Stop(DIVERGED + "the play screen did not start the level in its first frame");
        else engine.Log.Info($"Replay of {replay.Level}: {run.tape.Frames.Count} frames");
        return run;
    }

    /// <summary>Plays one recorded frame, with what came before it; false once done.</summary>
    public bool Step()
    {
        if (Done) return false;
        next = tape.Feed(engine, frame, next, playback.FirstAnswer, out int missing);
        if (missing >= 0)
        {
            Stop(DIVERGED + $"before frame {frame} the replay has work answering that this playback never handed over (event {missing})");
            return false;
        }
        if (playback.End == null && frame == tape.Frames.Count && replay.End!.Reason is LevelRecorder.QUIT or LevelRecorder.CRASH)
        {
            // Ended between two frames (the game closing or crashing): the playback ends there too.
            engine.FindComponent<LevelRecorder>()?.Finish(replay.End.Reason);
        }
        if (playback.End is { } end)
        {
            Matched = end == replay.End;
            Stop(Matched
                ? FINISHED + $"{replay.Level} {end}; the same end as recorded"
                : DIVERGED + $"{replay.Level} ended {end}; the replay recorded {replay.End}");
            return false;
        }
        if (frame == tape.Frames.Count)
        {
            Stop(DIVERGED + $"{replay.Level}: the tape ran out with the level still being played; the replay recorded {replay.End}");
            return false;
        }
        engine.Tick(tape.Frames[frame]);
        frame++;
        return true;
    }

    /// <summary>Plays every frame to the end.</summary>
    public void RunToEnd()
    {
        while (Step()) { }
    }

    void Stop(string line)
    {
        Done = true;
        Line = line;
        LevelRecorder.Playback = null;
        if (Matched) engine.Log.Info(line);
        else engine.Log.Warning(line);
    }

    /// <summary>The frame the playback stands at, counted from the level's start.</summary>
    public int Frame => frame;

    public override string ToString() => $"replay of {replay.Level}, frame {frame.ToString(CultureInfo.InvariantCulture)} of {tape.Frames.Count}";
}
