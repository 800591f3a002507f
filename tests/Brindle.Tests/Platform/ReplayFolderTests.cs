using System.Text;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

/// <summary>The replays kept in the data folder: the latest twenty, written whole, the player's alone.</summary>
public class ReplayFolderTests
{
    [Fact]
    public void The_latest_twenty_are_kept_in_the_order_finished_the_oldest_go_and_each_is_the_players_alone()
    {
        using var dir = new TempDirectory();
        var log = new LogCapture();
        var names = new List<string>();
        for (int i = 0; i < ReplayFolder.KEPT + 5; i++) names.Add(ReplayFolder.NameNow());
        var paths = names.Select(n => Path.Combine(ReplayFolder.PathIn(dir.Path), n)).ToList();
        // Written off the frame, two finished one after the other may be written the other way round.
        foreach (int finished in Enumerable.Range(0, names.Count).Select(i => (i ^ 1) < names.Count ? i ^ 1 : i))
            Assert.Equal(paths[finished], ReplayFolder.Keep(dir.Path, names[finished], Encoding.UTF8.GetBytes("replay " + finished), log.Logger));

        var kept = ReplayFolder.List(dir.Path);
        Assert.Equal(20, kept.Length);
        // Oldest first, by name: the last one kept is the latest finished.
        Assert.Equal(paths.Skip(5), kept);
        Assert.Equal(Enumerable.Range(5, 20).Select(i => "replay " + i), kept.Select(File.ReadAllText));
        Assert.All(paths.Take(5), gone => Assert.False(File.Exists(gone)));
        Assert.Empty(Directory.GetFiles(ReplayFolder.PathIn(dir.Path), "*.tmp"));
        if (OperatingSystem.IsWindows()) return;
        Assert.All(kept, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(ReplayFolder.PathIn(dir.Path)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_a_warning_and_nothing_else()
    {
        using var dir = new TempDirectory();
        // A file where the folder should be.
        File.WriteAllText(ReplayFolder.PathIn(dir.Path), "");
        var log = new LogCapture();

        Assert.Null(ReplayFolder.Keep(dir.Path, ReplayFolder.NameNow(), "x"u8, log.Logger));

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Replay could not be kept in "));
    }
}
