using System.Text.Json;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>
/// The game process on a real desktop: one copy per data folder, a logout or Ctrl+C closes it as
/// the window would, a folder or screenshot path that cannot be used is a clear refusal, and a
/// save reaches the disk with its folder.
/// </summary>
public class DesktopProcessTests(Xvfb x) : IClassFixture<Xvfb>
{
    const string READY = "ready.json";

    // Home with the sound switched off in the settings, a change only the shutdown save writes
    // unless the settings are closed too. The dump tells the test the change is made; the game
    // then idles until it is ended.
    static string SoundOff(bool closeSettings) => $"""
        wait-node SettingBtn
        tap-node SettingBtn
        wait-node SettingSoundBtn
        tap-node SettingSoundBtn
        {(closeSettings ? "tap-node SettingExitBtn" : "")}
        dump {READY}
        wait 600
        """;

    static RunningGame StartSoundOff(Xvfb x, TempDirectory dir, bool closeSettings = false, params string[] more)
    {
        File.WriteAllText(dir.File("sound.txt"), SoundOff(closeSettings));
        var game = RunningGame.Start(x, dir.Path, ["--scene", HomeScene.NAME, "--script", "sound.txt", .. more]);
        try
        {
            game.WaitFor(() => File.Exists(dir.File(READY)), "the game to make its change");
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    static int StoredSound(TempDirectory dir)
    {
        using var store = JsonDocument.Parse(File.ReadAllText(dir.File("data/store.json")));
        return store.RootElement.GetProperty("ints").GetProperty(PlayerData.soundPref).GetInt32();
    }

    [WindowTheory]
    [InlineData(RunningGame.SIGTERM, "SIGTERM")]
    [InlineData(RunningGame.SIGINT, "SIGINT")]
    [InlineData(RunningGame.SIGHUP, "SIGHUP")]
    public void A_signal_closes_the_game_as_the_window_would_and_the_shutdown_save_keeps_the_last_change(int signal, string name)
    {
        using var dir = new TempDirectory();
        using var game = StartSoundOff(x, dir);

        game.End(signal);

        Assert.Equal(0, game.Process.ExitCode);
        Assert.Equal(0, StoredSound(dir));
        string log = File.ReadAllText(dir.File("data/brindle.log"));
        Assert.Contains($"{name} received: closing as the window's close button would", log);
        Assert.Contains("[INFO] Quit", log);
    }

    [WindowFact]
    public void The_display_going_away_closes_the_game_as_the_window_would_and_the_shutdown_save_keeps_the_last_change()
    {
        using var dir = new TempDirectory();
        // A display of this test's own, ended under the running game as a logout ends it.
        using var display = new Xvfb();
        using var game = StartSoundOff(display, dir);

        display.Dispose();

        game.AwaitEnd("when its display went away");
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Equal(0, StoredSound(dir));
        string log = File.ReadAllText(dir.File("data/brindle.log"));
        Assert.Contains("The display went away: closing as the window's close button would", log);
        Assert.Contains("[INFO] Quit", log);
    }

    [WindowFact]
    public void A_signal_while_the_start_is_held_up_still_ends_the_game()
    {
        using var dir = new TempDirectory();
        // Content whose build settings are a FIFO: reading them waits for a writer that never comes.
        string content = dir.File("content");
        foreach (string file in Directory.GetFiles(Repository.Content, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(content, Path.GetRelativePath(Repository.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        File.Delete(Path.Combine(content, BuildSettings.FILE_NAME));
        SpecialFiles.MakeFifo(Path.Combine(content, BuildSettings.FILE_NAME));
        using var game = RunningGame.Start(x, dir.Path, "--content", content, "--offline");
        // The engine opens its log just before it reads the settings.
        game.WaitFor(() => File.Exists(dir.File("data/brindle.log")), "the start to reach the engine");

        // Ended after the start's patience, as the system would end it: there is nothing to save yet.
        game.End();

        Assert.Equal(128 + RunningGame.SIGTERM, game.Process.ExitCode);
    }

    [WindowTheory]
    [InlineData("--setting", "adFillRate=2")]
    [InlineData("--setting", "adRate=0.5")]
    [InlineData("--scene", "Homescene")]
    public void A_bad_command_line_exits_2_before_anything_in_the_data_folder_is_touched(string flag, string value)
    {
        using var dir = new TempDirectory();
        var (data, before) = LastSession(dir);

        var run = DesktopProcess.Run(x, dir.Path, "--scene", HomeScene.NAME, flag, value, "--screenshot", "shot.png", "--frames", "5");

        // No lock taken, no log rotated, no device id or start-up record written, nothing drawn.
        Assert.Equal(before.Keys, Files(data).Keys);
        Assert.Equal("the last session's log\n", File.ReadAllText(Path.Combine(data, "brindle.log")));
        Assert.False(File.Exists(dir.File("shot.png")));
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("brindle: "));
    }

    /// <summary>A replay file that cannot be played: cut short, of another program, no replay at all, no file.</summary>
    [WindowTheory]
    [InlineData("cut short", "cut short or damaged")]
    [InlineData("foreign", "not a Brindle replay")]
    [InlineData("missing", "not a file")]
    public void A_replay_that_cannot_be_played_is_one_clear_line_and_exit_2_with_the_data_folder_untouched(string how, string said)
    {
        using var dir = new TempDirectory();
        var (data, before) = LastSession(dir);
        string file = dir.File("bug.json");
        if (how == "cut short")
        {
            byte[] whole = ShippedLevel.Replay(12, taps: 2);
            File.WriteAllBytes(file, whole[..(whole.Length * 2 / 3)]);
        }
        else if (how == "foreign") File.WriteAllText(file, "{\"photos\": []}");

        var run = DesktopProcess.Run(x, dir.Path, "--replay", file, "--headless");

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Output}{run.Errors}");
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("brindle: the replay " + file + " cannot be played: ") && l.Contains(said));
        Assert.Equal(before.Keys, Files(data).Keys);
    }

    [WindowFact]
    public void A_replay_with_a_script_that_gives_input_of_its_own_is_refused_before_anything_is_touched()
    {
        using var dir = new TempDirectory();
        string file = dir.File("bug.json");
        File.WriteAllBytes(file, ShippedLevel.Replay(12, taps: 1));
        File.WriteAllText(dir.File("s.txt"), "wait-log Replay finished\nframes 2\ntap 0 0\nquit\n");

        var run = DesktopProcess.Run(x, dir.Path, "--replay", file, "--script", "s.txt");

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Output}{run.Errors}");
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("brindle: --replay plays the input it recorded: s.txt:3 "));
        Assert.False(Directory.Exists(dir.File("data")), "the refused replay touched the data folder it was given");
    }

    [WindowFact]
    public void A_replay_played_without_a_window_prints_its_end_and_writes_nothing_in_the_data_folder()
    {
        using var dir = new TempDirectory();
        string file = dir.File("bug.json");
        File.WriteAllBytes(file, ShippedLevel.Replay(30, taps: 5));
        var replay = Brindle.Play.LevelReplay.Load(file, out _)!;

        var run = DesktopProcess.Run(x, dir.Path, "--replay", file, "--headless");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}{run.Errors}");
        Assert.Equal($"{ReplayRun.FINISHED}level index 30 {replay.End}; the same end as recorded", run.Output.Trim());
        Assert.False(Directory.Exists(dir.File("data")), "the replay touched the data folder it was given");
    }

    /// <summary>A data folder holding the last session's log, and its files as they stand.</summary>
    static (string Data, Dictionary<string, byte[]> Files) LastSession(TempDirectory dir)
    {
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "brindle.log"), "the last session's log\n");
        return (data, Files(data));
    }

    // Every file's bytes; the lock, which no other process may open, by its length.
    static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f),
            f => Path.GetFileName(f) == DataFolderLock.FILE_NAME ? BitConverter.GetBytes(new FileInfo(f).Length) : File.ReadAllBytes(f));

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_says_so_in_its_window_and_leaves_the_first_ones_files_alone()
    {
        using var dir = new TempDirectory();
        // Offline, without ads and with the settings saved, the first copy writes nothing more once
        // its start is on disk (a save on losing the focus to the second window writes no change).
        using var first = StartSoundOff(x, dir, closeSettings: true, "--offline", "--setting", "adsEnabled=false");
        string data = dir.File("data");
        first.WaitFor(() => File.Exists(Path.Combine(data, LocalCloudServices.USER_ID_FILE)) && File.Exists(Path.Combine(data, "store.json")) && StoredSound(dir) == 0,
            "the first copy's start and its change to reach the disk");
        var before = Files(data);

        var second = DesktopProcess.Run(x, dir.Path, "--screenshot", "notice.png", "--frames", "30");

        var after = Files(data);
        first.End();
        Assert.Equal(5, second.ExitCode);
        Assert.Contains("Brindle is already running with the data folder " + data, second.Errors);
        // Nothing of the first copy's was written, rotated or removed; only its own log grew.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
        {
            if (name == "brindle.log") Assert.StartsWith(Convert.ToHexString(bytes), Convert.ToHexString(after[name]));
            else Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
        }
        Assert.DoesNotContain("brindle.prev.log", after.Keys);
        // The first copy's progress stands.
        Assert.Equal(0, first.Process.ExitCode);
        Assert.Equal(0, StoredSound(dir));

        // The window shows the notice: the title's brown letters on a card over the game's cream-to-peach page.
        var png = Png.Read(dir.File("notice.png"));
        var (top, bottom) = (png.GetPixel(4, 4), png.GetPixel(4, png.Height - 5));
        Assert.True(top.R > 245 && top.G > 232 && top.B > 210 && bottom.R > 245 && bottom.G < 225 && bottom.B < 190,
            $"the page runs from {top} to {bottom}, not cream to peach");
        // Inside the card's left padding, half way down (the card is at most 620 wide, 24 in from the window's sides).
        var card = png.GetPixel((png.Width - Math.Min(620, png.Width - 48)) / 2 + 12, png.Height / 2);
        Assert.True(card.R > 250 && card.G > 242 && card.B > 228, $"no ivory card in the middle: {card}");
        int brown = 0;
        for (int y = 0; y < png.Height; y++)
            for (int xx = 0; xx < png.Width; xx++)
            {
                var (r, g, b, _) = png.GetPixel(xx, y);
                if (r < 120 && g < 60 && b < 60) brown++;
            }
        Assert.True(brown > 1000, $"only {brown} text pixels in the notice");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_warnings_and_errors_and_with_verbose_every_line_and_the_log_keeps_all(bool verbose)
    {
        using var dir = new TempDirectory();
        string[] args = ["--scene", HomeScene.NAME, "--screenshot", "shot.png", "--frames", "30"];
        var run = DesktopProcess.Run(x, dir.Path, verbose ? [.. args, "--verbose"] : args);
        Assert.True(run.ExitCode == 0, run.Errors);

        string console = run.Output + run.Errors;
        Assert.Equal(verbose, console.Contains("[INFO] Font: "));
        if (!verbose) Assert.DoesNotMatch(@"\[(INFO|DEBUG)\]", console);
        Assert.Contains("[INFO] Font: ", File.ReadAllText(dir.File("data/brindle.log")));
    }

    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "a file", "blocker" },
        { "a folder under a file", "blocker/data" },
        { "a folder its parent does not let be made", "/sys/brindle-" + Guid.NewGuid().ToString("N") },
    };

    [WindowTheory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_used_is_one_clear_line_and_exit_6_with_nothing_written(string what, string folder)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("blocker"), "kept");

        var run = DesktopProcess.Run(x, dir.Path, "--data-dir", folder, "--screenshot", "shot.png", "--frames", "5");

        Assert.True(run.ExitCode == 6, $"{what}: exit {run.ExitCode}\n{run.Errors}");
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("brindle:"));
        Assert.StartsWith($"brindle: the data folder {folder} cannot be used: ", line);
        Assert.DoesNotContain("Unhandled exception", run.Errors);
        Assert.Equal("kept", File.ReadAllText(dir.File("blocker")));
        Assert.Equal(new[] { dir.File("blocker") }, Directory.GetFileSystemEntries(dir.Path));
    }

    [WindowTheory]
    [InlineData("--screenshot", "blocker/shot.png", "--frames", "5")]
    [InlineData("--script", "shot.txt")]
    public void A_screenshot_path_under_a_file_is_one_error_line_and_exit_1_and_the_progress_is_saved(params string[] args)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("blocker"), "kept");
        File.WriteAllText(dir.File("shot.txt"), "frames 5\nscreenshot blocker/shot.png\nquit\n");

        var run = DesktopProcess.Run(x, dir.Path, ["--scene", HomeScene.NAME, .. args]);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("[ERROR] Could not save the screenshot blocker/shot.png: "));
        Assert.DoesNotContain("Unhandled exception", run.Errors);
        Assert.False(Directory.Exists(dir.File("data/crashes")));
        Assert.Equal(1, StoredSound(dir));
    }

    /// <summary>A window fact that watches the game's system calls: skipped, with the reason, where strace is not installed.</summary>
    public sealed class StraceFactAttribute : FactAttribute
    {
        public StraceFactAttribute()
        {
            if (!Xvfb.IsInstalled) Skip = Xvfb.NOT_INSTALLED;
            else if (!File.Exists("/usr/bin/strace")) Skip = "strace is not installed: this test watches the game's system calls with it (CI installs it)";
        }
    }

    [StraceFact]
    public void A_save_forces_the_store_and_then_its_folder_to_disk()
    {
        using var dir = new TempDirectory();
        string data = dir.File("data");

        var run = DesktopProcess.RunUnder(["strace", "-f", "-qq", "--seccomp-bpf", "-e", "trace=openat,fsync,rename,renameat,renameat2", "-o", dir.File("calls.txt")],
            x, dir.Path, "--scene", HomeScene.NAME, "--screenshot", "shot.png", "--frames", "5");
        Assert.True(run.ExitCode == 0, run.Errors);

        // Per thread: the rename of the temp file over the store, then an open of the folder and an fsync of that descriptor.
        var calls = File.ReadAllLines(dir.File("calls.txt"));
        int rename = Array.FindLastIndex(calls, l => l.Contains($"\"{data}/store.json.tmp\", ") && l.Contains($"\"{data}/store.json\") = 0"));
        Assert.True(rename >= 0, "no rename of the store's temp file in the trace");
        string thread = calls[rename].Split(' ')[0];
        var after = calls.Skip(rename + 1).Where(l => l.StartsWith(thread + " ")).Take(2).ToArray();
        Assert.True(after.Length == 2 && after[0].Contains($"openat(AT_FDCWD, \"{data}\", O_RDONLY)"), "the folder is not opened after the rename: " + string.Join(" | ", after));
        string fd = after[0][(after[0].LastIndexOf("= ", StringComparison.Ordinal) + 2)..].Trim();
        Assert.Matches($@"^{thread} +fsync\({fd}\) += 0$", after[1]);
    }
}
