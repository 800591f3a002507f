/*
 * Starts the game as a separate process on a virtual display against a data folder inside a
 * temporary directory, then judges it from outside by exit code, error output, log text and what
 * is left on disk. Two tests put a FIFO where the game expects a file: for ordinary data files it
 * is moved aside and play goes on, while for the lock the start is refused. The other two check
 * permission bits, on a folder the game makes itself and on a file that was there before it.
 * Folders and files are prepared before the process starts, and final contents and modes are read
 * after it has ended.
 */
using System.Runtime.Versioning;
using Brindle.Desktop;
using Brindle.Platform;
using Brindle.Scenes;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>
/// The data folder under the real game: it opens nothing there that is not a regular file, and
/// it keeps the folder and its files for the player alone.
/// </summary>
[SupportedOSPlatform("linux")]
public class DataFolderProcessTests(Xvfb x) : IClassFixture<Xvfb>
{
    static string Log(string data)
    {
        // Anything but a regular file reads as empty text, so a caller polling for a line just
        // keeps waiting until the game has put a real log there.
        string path = Path.Combine(data, "brindle.log");
        // A FIFO in the log's place must not hold the test up either.
        return DataFiles.KindOf(path) == FileKind.Regular ? File.ReadAllText(path) : "";
    }

    [WindowTheory]
    [InlineData("store.json")]
    [InlineData("device-id")]
    [InlineData("window.json")]
    [InlineData("startup.jitprofile")]
    [InlineData("brindle.log")]
    [InlineData("analytics.jsonl")]
    [InlineData("cloud-user-id")]
    public void A_fifo_in_a_data_file_s_place_is_moved_aside_unopened_and_the_game_starts_and_closes_as_ever(string name)
    {
        using var dir = new TempDirectory();
        string data = dir.File(DesktopProcess.DATA);
        Directory.CreateDirectory(data);
        string path = Path.Combine(data, name);
        SpecialFiles.MakeFifo(path);

        // Not a screenshot run: it reads the window's kept place too.
        using var game = RunningGame.Start(x, dir.Path);
        game.WaitFor(() => Log(data).Contains("[INFO] Window: "), "the window to open");
        game.End();

        Assert.Equal(0, game.Process.ExitCode);
        string aside = Assert.Single(Directory.GetFileSystemEntries(data, name + ".damaged-*"));
        // The entry set aside is still no regular file, so the FIFO itself was moved rather than
        // replaced by a copy of its contents.
        Assert.Equal(FileKind.Other, DataFiles.KindOf(aside));
        Assert.Contains($"[WARN] Data folder: {path} is not a regular file; moved it to {aside}", Log(data));
        // Only a special file is ruled out here; the test does not demand that this run wrote a
        // new file under the name.
        Assert.NotEqual(FileKind.Other, DataFiles.KindOf(path));
    }

    [WindowFact]
    public void A_fifo_in_the_lock_s_place_is_the_data_folder_error_and_stays_as_it_is()
    {
        using var dir = new TempDirectory();
        string data = dir.File(DesktopProcess.DATA);
        Directory.CreateDirectory(data);
        SpecialFiles.MakeFifo(Path.Combine(data, DataFolderLock.FILE_NAME));

        var run = DesktopProcess.Run(x, dir.Path, "--scene", HomeScene.NAME, "--screenshot", "shot.png", "--frames", "5");

        Assert.True(run.ExitCode == 6, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains($"brindle: the data folder {data} cannot be used: {Path.Combine(data, DataFolderLock.FILE_NAME)} is not a regular file", run.Errors);
        // The lock's name is the sole entry: the FIFO was not moved aside as other data files are,
        // and not even a log was written.
        Assert.Equal([Path.Combine(data, DataFolderLock.FILE_NAME)], Directory.GetFileSystemEntries(data));
    }

    [WindowFact]
    public void The_data_folder_is_made_for_the_player_alone_and_so_is_every_file_the_game_keeps_there()
    {
        using var dir = new TempDirectory();
        string data = dir.File(DesktopProcess.DATA);
        // Order matters: the first six are awaited while the game runs, the last two are only
        // looked for after it has closed.
        string[] kept = ["store.json", "brindle.log", "brindle.lock", "device-id", "cloud-user-id", "analytics.jsonl", "window.json", "startup.jitprofile"];

        using (var game = RunningGame.Start(x, dir.Path))
        {
            game.WaitFor(() => kept.Take(6).All(name => File.Exists(Path.Combine(data, name))), "the start's files");
            game.End();
            Assert.Equal(0, game.Process.ExitCode);
        }

        Assert.Equal(DataFiles.PRIVATE_FOLDER, File.GetUnixFileMode(data));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(data, name)), name + " was not made"));
        // Walks subfolders too, so an entry missing from the list above is still held to the
        // private modes.
        foreach (string entry in Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories))
            Assert.True(File.GetUnixFileMode(entry) == (Directory.Exists(entry) ? DataFiles.PRIVATE_FOLDER : DataFiles.PRIVATE_FILE),
                $"{entry} is {File.GetUnixFileMode(entry)}");
    }

    [WindowFact]
    public void Files_an_earlier_version_left_readable_by_others_become_the_player_s_alone()
    {
        using var dir = new TempDirectory();
        string data = dir.File(DesktopProcess.DATA);
        Directory.CreateDirectory(data);
        string id = Path.Combine(data, "device-id");
        File.WriteAllText(id, "0123456789abcdef0123456789abcdef\n");
        // Mode 0644: the owner reads and writes, group and others read.
        File.SetUnixFileMode(id, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var run = DesktopProcess.Run(x, dir.Path, "--scene", HomeScene.NAME, "--screenshot", "shot.png", "--frames", "5");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal(DataFiles.PRIVATE_FILE, File.GetUnixFileMode(id));
        // Tightening the mode must keep the id, not replace it with a new one.
        Assert.Equal("0123456789abcdef0123456789abcdef\n", File.ReadAllText(id));
    }
}
