using Brindle.Platform;
using Brindle.Play;
using Brindle.Scenes;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>
/// A level played in the real window (its work off the frame on threads), then its replay played
/// by the executable with --replay: the same end in its line, the same picture at its last frame,
/// and the player's data folder as it was. And a level the monkey played, played back in the
/// window to the same end with the same lines.
/// </summary>
public class ReplayWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    // Pieces tapped by the keyboard's focus, each let land.
    const string PLAY = """
        wait-node PlayPauseBtn
        key Right
        key Enter
        frames 40
        key Right
        key Enter
        frames 40
        key Down
        key Enter
        frames 40
        key Left
        key Enter
        frames 60
        screenshot recorded.png
        quit
        """;

    // The frames after the end: the window holds the last one and the script goes on counting.
    const string WATCH = $"""
        wait-log {ReplayRun.FINISHED}
        frames 3
        screenshot played.png
        quit
        """;

    [Fact]
    public void A_level_played_in_the_window_replays_there_to_the_same_end_and_picture()
    {
        using var dir = new TempDirectory();
        DesktopProcess.WriteProgress(dir, level: 20, boosters: 3);
        File.WriteAllText(Path.Combine(dir.Path, "play.txt"), PLAY);
        var played = DesktopProcess.Run(x, dir.Path, ["--scene", "PlayScene", "--script", "play.txt"]);
        Assert.True(played.ExitCode == 0, played.Output + played.Errors);
        string data = Path.Combine(dir.Path, DesktopProcess.DATA);
        string replay = Assert.Single(ReplayFolder.List(data));
        string ended = File.ReadAllLines(Path.Combine(data, "brindle.log")).Single(l => l.Contains(LevelRecorder.ENDS));
        string end = ended[(ended.IndexOf(": ", ended.IndexOf(LevelRecorder.ENDS, StringComparison.Ordinal) + LevelRecorder.ENDS.Length, StringComparison.Ordinal) + 2)..];
        Assert.Contains("ended by quit", end);
        var store = File.ReadAllBytes(Path.Combine(data, "store.json"));

        File.WriteAllText(Path.Combine(dir.Path, "watch.txt"), WATCH);
        var watched = DesktopProcess.Run(x, dir.Path, ["--replay", replay, "--script", "watch.txt"]);

        Assert.True(watched.ExitCode == 0, watched.Output + watched.Errors);
        Assert.Contains(ReplayRun.FINISHED + "level index 20 " + end + "; the same end as recorded", watched.Output);
        // The player's folder is the recording's: no store written, no replay added.
        Assert.Equal(store, File.ReadAllBytes(Path.Combine(data, "store.json")));
        Assert.Equal([replay], ReplayFolder.List(data));

        var before = Png.Read(Path.Combine(dir.Path, "recorded.png"));
        var after = Png.Read(Path.Combine(dir.Path, "played.png"));
        Assert.Equal((before.Width, before.Height), (after.Width, after.Height));
        // The board, the case with its pieces and the boosters' badges: the level's end as drawn.
        int differing = 0, sampled = 0;
        for (int py = before.Height / 8; py < before.Height * 15 / 16; py += 7)
            for (int px = 0; px < before.Width; px += 7, sampled++)
            {
                var (r, g, b, _) = before.GetPixel(px, py);
                var (r2, g2, b2, _) = after.GetPixel(px, py);
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > 24) differing++;
            }
        // The focus ring's pulse follows the clock since the start: a few of its pixels may differ.
        Assert.True(differing < sampled / 200, $"{differing} of {sampled} key pixels differ between the recording's end and the playback's");
    }

    [Fact]
    public void A_level_the_monkey_played_replays_in_the_window_to_the_same_end_with_the_same_lines()
    {
        using var dir = new TempDirectory();
        // Past the catalogue: made levels and the day's puzzle. The shortest level with some play in
        // it that starts with nothing a playback leaves out, to keep the window's run short.
        var levels = MonkeyLevels.Play(9, 500, 1200, dir.Path, _ => "");
        var (recorded, file, replay) = levels.Select(l => (l.Level, l.File, Replay: LevelReplay.Load(l.File, out _)!))
            .Where(l => l.Replay.NotBroughtBack.Count == 0 && l.Replay.End!.Frames >= 300)
            .MinBy(l => l.Replay.End!.Frames);
        File.WriteAllText(Path.Combine(dir.Path, "watch.txt"), WATCH);

        // Warnings and errors go to the other stream: joined, the lines stay in the order written.
        var watched = DesktopProcess.RunUnder(["sh", "-c", "exec \"$@\" 2>&1", "sh"], x, dir.Path, ["--replay", file, "--script", "watch.txt", "--verbose"]);

        Assert.True(watched.ExitCode == 0, watched.Output + watched.Errors);
        Assert.Contains($"{ReplayRun.FINISHED}{replay.Level} {replay.End}; the same end as recorded", watched.Output);
        var played = new LevelLog();
        foreach (string line in watched.Output.Split('\n'))
        {
            // "<time> [LEVEL] the line"
            int at = line.IndexOf("] ", StringComparison.Ordinal);
            if (at > 0 && line.StartsWith("20", StringComparison.Ordinal)) played.Hear(line[(at + 2)..].TrimEnd('\r'), frame: null);
        }
        Assert.Equal(recorded.Lines.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]), played.Lines);
    }
}
