/*
 * Records levels as they are played, then checks what their replays hold, how they play back and
 * which files are refused. For playback, a test hands a replay file to Played, which runs it to
 * its end on an engine of its own; the run's match, the end record and the log lines are then held
 * against the recorded level. The restart test plays nothing back and reads only the end record of
 * the file kept. For refusals, Damaged spoils one shared good replay in a named way, and the
 * reader must return null with a text saying why.
 */
using System.Text;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>A level's replay: when one begins and ends, what a crash leaves, and the files it refuses.</summary>
public class LevelReplayTests
{
    static LevelReplay Played(string file, out ReplayRun run) => Played(file, out run, out _);

    /// <summary>
    /// Loads the file, failing with the reader's own problem text if it is refused, and plays it to
    /// the end before returning. The engine is disposed on return, so callers work from the run,
    /// the lines heard and the replay.
    /// </summary>
    static LevelReplay Played(string file, out ReplayRun run, out LevelLog lines)
    {
        var replay = LevelReplay.Load(file, out string problem);
        Assert.True(replay != null, problem);
        using var engine = Engine.CreateTest(work: WorkMode.Held);
        GameScenes.Register(engine.Scenes);
        // A lambda can't capture an out parameter, so the handler writes through a local that
        // names the same log. It is attached before the run starts, so lines written during the
        // start are heard too.
        var heard = lines = new LevelLog();
        engine.Log.LineWritten += (_, line) => heard.Hear(line, engine.Tape.Frames.Count);
        run = ReplayRun.Start(engine, replay);
        run.RunToEnd();
        return replay;
    }

    [Fact]
    public void A_crash_mid_level_leaves_the_level_so_far_beside_its_report_and_it_plays_back_to_the_crash()
    {
        using (var level = new ShippedLevel(20))
        {
            var (engine, game) = (level.Engine, level.Game);
            level.TapFree(4);
            // Counted before the report is written: the replay's end must name just this many
            // frames.
            int frames = engine.Tape.Frames.Count;
            string? report = CrashReporter.WriteReport(engine.DataDirectory, new InvalidOperationException("broke mid-level"), engine.Log);

            Assert.NotNull(report);
            // The replay shares the report's name without its extension: a report "a.txt" would
            // have "a.replay.json" beside it.
            string beside = Path.ChangeExtension(report, null) + ".replay.json";
            Assert.True(File.Exists(beside), "no replay beside " + report);
            var replay = Played(beside, out var run);
            Assert.Equal((LevelRecorder.CRASH, frames, LevelChoice.Level(20)), (replay.End!.Reason, replay.End.Frames, replay.Level));
            Assert.Equal(string.Join(",", game.Case.piecesInCase.Select(p => p.LevelStatus)), replay.End.Case);
            Assert.True(run.Matched, run.Line);
            // Only the owner may read or write the replay. The mode is asked for off Windows only,
            // as the call is not supported there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(beside));
            // The level goes on being recorded: the crash's replay was the level so far, not its end.
            Assert.True(game.Recorder.Recording);
        }
    }

    [Fact]
    public void Ads_that_first_come_up_in_the_level_fill_in_its_playback_as_they_did()
    {
        // Another seed than the playback's engine has: the ad network is seeded from its engine, and
        // half its loads fill.
        using var level = new ShippedLevel(20, seed: 77, adFillRate: 0.5);
        // The test rests on this: had the ads been up already, the level would not record their
        // first coming up.
        Assert.False(Corvane.Ads.AdsManager.HasInstance, "the ads were up before the level");
        level.Lose();
        // The loss brings the ads up; the banner's load answers a few seconds later.
        level.Frames(() => level.Log.Lines.Exists(l => l.Contains(": BannerAdLoad")), "the banner's load answering");
        string file = Path.Combine(level.Engine.DataDirectory, "kept.json");
        File.WriteAllBytes(file, level.QuitAndKeep());

        var replay = Played(file, out var run, out var played);

        Assert.NotNull(replay.AdNetwork);
        Assert.True(run.Matched, run.Line);
        // Matched is the run's own verdict; comparing the two logs line by line checks the
        // playback independently of it.
        Assert.Equal(level.Log.Lines, played.Lines);
    }

    [Fact]
    public void A_restart_begins_a_new_replay_and_a_revive_stays_in_the_same_one()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.coins = 400;
        var begins = new List<string>();
        // Attached once the play screen stands, so the first level's own beginning is not in the
        // list and anything heard later is a further replay.
        p.D.Engine.Log.LineWritten += (_, line) => { if (line.StartsWith(LevelRecorder.BEGINS)) begins.Add(line); };
        p.Lose();
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing, 6f);
        Assert.Empty(begins);
        Assert.True(p.Game.Recorder.Recording);

        p.D.Tap(p.Game.Scene.pauseBtn!.Node);
        p.D.Until(() => p.D.Engine.Find("PlayBtnPauseRestart")?.GetComponent<Brindle.Platform.Button>()?.IsInteractable() == true, 3f);
        p.D.Step(0.7f);
        p.D.Tap(p.D.Engine.Find("PlayBtnPauseRestart")!);
        p.D.UntilAnswered(() => p.Ready);
        p.RunHeld();

        // The restart alone adds a line; the list was still empty after the revive.
        Assert.Equal([LevelRecorder.BEGINS + "level index 1"], begins);
        var kept = ReplayFolder.List(p.D.Engine.DataDirectory);
        // Single also proves that one replay was kept, not one for the loss and another for the
        // restart.
        var first = LevelReplay.Load(Assert.Single(kept), out string problem);
        Assert.True(first != null, problem);
        // One replay from the start through the loss and the revive to the restart: playing again,
        // the revive paid, the four pieces the revive left in the case.
        Assert.Equal((LevelRecorder.RESTART, LevelRecorder.PLAYING, 300, 4), (first.End!.Reason, first.End.Result, first.End.Coins, first.End.Case.Split(',').Length));
        Assert.True(p.Game.Recorder.Recording);
    }

    /// <summary>A replay of a real level, cut or changed: each is refused with what is wrong, never played.</summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut in half", "cut short or damaged" },
        { "cut to its first bytes", "cut short or damaged" },
        { "empty", "cut short or damaged" },
        { "not text", "not text" },
        { "another program's JSON", "not a Brindle replay" },
        { "a later format", "another format version" },
        { "a frame missing", "cut short" },
        { "an event past its last frame", "past the last frame" },
        { "an event of no kind", "not an event of the tape" },
        { "a negative frame time", "no time in seconds" },
        { "a random state of zeros", "random state is all zero" },
        { "a value of the wrong kind", "wrong kind" },
    };

    /// <summary>
    /// Shared by the cases of the theory, which xUnit runs one after another within a class.
    /// Damaged must leave these bytes as they are; its array ranges and re-encoded text are copies.
    /// </summary>
    static byte[]? recorded;

    /// <summary>One real replay, made once: a level played a little and the game closed.</summary>
    static byte[] Recorded() => recorded ??= ShippedLevel.Replay(12, taps: 3);

    static byte[] Damaged(string how, byte[] good)
    {
        string text = Encoding.UTF8.GetString(good);
        // Changes the first occurrence only. The assertion makes a case fail here, with the text
        // it missed, if the replay's format no longer contains what is to be spoiled.
        string Replace(string from, string to)
        {
            Assert.Contains(from, text);
            int at = text.IndexOf(from, StringComparison.Ordinal);
            return text[..at] + to + text[(at + from.Length)..];
        }
        string framesAt = "\"frames\":[";
        // Most cases keep the JSON well formed, so that the reader's own checks must refuse it.
        // For the wrong kind, "requestLevel":5 becomes "requestLevel":"x","was":5, the old number
        // moving to a made-up key.
        return how switch
        {
            "cut in half" => good[..(good.Length / 2)],
            "cut to its first bytes" => good[..12],
            "empty" => [],
            "not text" => [0xFF, 0xFE, 0x00, 0x7B],
            "another program's JSON" => """{"format":"photo-album","version":1}"""u8.ToArray(),
            "a later format" => Encoding.UTF8.GetBytes(Replace("\"version\":1", "\"version\":2")),
            "a frame missing" => Encoding.UTF8.GetBytes(RemoveFirstFrame(text)),
            "an event past its last frame" => Encoding.UTF8.GetBytes(Replace("\"events\":[", "\"events\":[[999999,\"move\",0,0],")),
            "an event of no kind" => Encoding.UTF8.GetBytes(Replace("\"events\":[", "\"events\":[[0,\"teleport\",0,0],")),
            "a negative frame time" => Encoding.UTF8.GetBytes(Replace(framesAt, framesAt + "-1,")),
            "a random state of zeros" => Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Replace(text, "\"random\":\\[[0-9,]+\\],\"startFrameSeconds\"", "\"random\":[0,0,0,0],\"startFrameSeconds\"")),
            "a value of the wrong kind" => Encoding.UTF8.GetBytes(Replace("\"requestLevel\":", "\"requestLevel\":\"x\",\"was\":")),
            _ => throw new ArgumentException(how),
        };

        // Drops the first number with its comma: "frames":[a,b,c] becomes "frames":[b,c]. It needs
        // at least two frames, as the comma searched for is the one between them.
        static string RemoveFirstFrame(string text)
        {
            int at = text.IndexOf("\"frames\":[", StringComparison.Ordinal) + "\"frames\":[".Length;
            int comma = text.IndexOf(',', at);
            return text[..at] + text[(comma + 1)..];
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cut_or_foreign_replay_is_refused_with_what_is_wrong(string how, string said)
    {
        // The undamaged bytes must read with no problem first, so that the refusal below can only
        // come from the damage.
        var good = Recorded();
        Assert.NotNull(LevelReplay.Read(good, out string none));
        Assert.Equal("", none);

        var replay = LevelReplay.Read(Damaged(how, good), out string problem);

        Assert.Null(replay);
        Assert.Contains(said, problem);
    }

    [Fact]
    public void A_replay_is_refused_when_it_is_no_file()
    {
        // A folder that exists and a name that doesn't are refused in the same words, through the
        // returned problem and not an exception.
        using var dir = new TempDirectory();
        Assert.Null(LevelReplay.Load(dir.Path, out string folder));
        Assert.Contains("not a file", folder);
        Assert.Null(LevelReplay.Load(Path.Combine(dir.Path, "missing.json"), out string missing));
        Assert.Contains("not a file", missing);
    }
}
