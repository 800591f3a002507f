using System.Runtime.InteropServices;
using System.Text.Json;
using Brindle.Scenes;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>
/// The window at rest: it draws nothing while nothing moves, and what it shows then is what
/// drawing the screen anew would show; a run that counts frames still has every one.
/// </summary>
public class RestWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(90);

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    // The pipe is read with the system's own calls: the runtime would take a lock on it that the
    // game's open of the same path already holds.
    [DllImport("libc", SetLastError = true)]
    static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern nint read(int fd, byte[] buffer, nint count);

    [DllImport("libc")]
    static extern int close(int fd);

    const int O_RDONLY = 0;

    /// <summary>Reads the pipe until its writer closes it.</summary>
    static void Drain(int fd)
    {
        var buffer = new byte[65536];
        while (read(fd, buffer, buffer.Length) > 0) { }
        close(fd);
    }

    public static TheoryData<string, string> Screens => new()
    {
        { MapScene.NAME, "wait-node LvlSceneManager" },
        { PlayScene.NAME, "wait-node PlayPauseBtn\ntap-node PlayPauseBtn\nwait-node PauseBtnHome" },
    };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void A_screen_at_rest_shows_exactly_what_drawing_it_again_shows(string scene, string reach)
    {
        using var dir = new TempDirectory();
        DesktopProcess.WriteProgress(dir, level: 4);
        // The dump goes into a pipe, more than a pipe holds: once at rest, the game stays in that
        // step, drawing nothing, until the test has looked at its window and read the dump.
        string held = dir.File("held.json");
        Assert.Equal(0, mkfifo(held, Convert.ToUInt32("600", 8)));
        File.WriteAllText(dir.File("rest.txt"), $"{reach}\nwait-rest\ndump held.json\nscreenshot drawn.png\nquit\n");
        using var game = RunningGame.Start(x, dir.Path, "--scene", scene, "--script", "rest.txt");
        // Opening the pipe to read waits for the game to open it to write.
        var opened = Task.Run(() => open(held, O_RDONLY));
        game.WaitFor(() => opened.IsCompleted, "the game to come to rest and begin its dump");
        Assert.True(opened.Result >= 0, $"the pipe could not be opened ({Marshal.GetLastPInvokeError()})");

        (int Width, int Height, byte[] Rgb) shown;
        using (var screen = new X11Screen(x)) shown = screen.Grab(screen.ShownWindowOf(game.Process.Id));
        Drain(opened.Result);
        Assert.True(game.Process.WaitForExit(PATIENCE), "the game did not end its script");
        Assert.Equal(0, game.Process.ExitCode);

        var drawn = Png.Read(dir.File("drawn.png"));
        Assert.Equal((drawn.Width, drawn.Height), (shown.Width, shown.Height));
        int differing = 0;
        for (int i = 0; i < drawn.Width * drawn.Height; i++)
            if (drawn.Rgba[i * 4] != shown.Rgb[i * 3] || drawn.Rgba[i * 4 + 1] != shown.Rgb[i * 3 + 1] || drawn.Rgba[i * 4 + 2] != shown.Rgb[i * 3 + 2])
                differing++;
        Assert.True(differing == 0, $"{differing} pixels of the window at rest differ from the screen drawn again");
    }

    [WindowFact]
    public void A_window_at_rest_whose_picture_the_system_lost_is_drawn_again()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("rest.txt"), "wait-node LvlSceneManager\nwait-rest\ndump ready.json\nwait 600\n");
        using var game = RunningGame.Start(x, dir.Path, "--scene", MapScene.NAME, "--script", "rest.txt");
        game.WaitFor(() => File.Exists(dir.File("ready.json")), "the map to come to rest");
        using var screen = new X11Screen(x);
        var window = screen.ShownWindowOf(game.Process.Id);
        var rested = screen.Grab(window).Rgb;

        const uint GREEN = 0x00FF00;
        screen.PaintOver(window, GREEN);
        Assert.False(screen.Grab(window).Rgb.AsSpan().SequenceEqual(rested), "painting over the window changed nothing");
        screen.Expose(window);

        game.WaitFor(() => screen.Grab(window).Rgb.AsSpan().SequenceEqual(rested), "the window to be drawn again as it was");
        game.End();
    }

    [WindowFact]
    public void A_run_that_counts_frames_has_every_one_at_rest_and_a_wait_at_rest_ends_on_time()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("count.txt"), "wait-node LvlSceneManager\nwait-rest\ndump a.json\nframes 90\ndump b.json\nwait 1.5\ndump c.json\nquit\n");

        var run = DesktopProcess.Run(x, dir.Path, "--scene", MapScene.NAME, "--script", "count.txt");
        Assert.True(run.ExitCode == 0, run.Errors);
        int a = Frame(dir.File("a.json")), b = Frame(dir.File("b.json")), c = Frame(dir.File("c.json"));
        Assert.Equal(90, b - a);
        Assert.True(c > b, "the wait took no frame");
        using (var dump = JsonDocument.Parse(File.ReadAllText(dir.File("c.json"))))
            Assert.Equal(MapScene.NAME, dump.RootElement.GetProperty("scene").GetString());

        // The map is at rest long before its last frame: a screenshot run still ends on its count.
        var shot = DesktopProcess.Run(x, dir.Path, "--scene", MapScene.NAME, "--frames", "240", "--screenshot", "end.png");
        Assert.True(shot.ExitCode == 0, shot.Errors);
        Assert.True(File.Exists(dir.File("end.png")));
    }

    [WindowTheory]
    [InlineData(RunningGame.SIGTERM, "SIGTERM")]
    [InlineData(RunningGame.SIGINT, "SIGINT")]
    public void A_signal_closes_a_game_at_rest_at_once(int signal, string name)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("rest.txt"), "wait-node LvlSceneManager\nwait-rest\ndump ready.json\nwait 600\n");
        using var game = RunningGame.Start(x, dir.Path, "--scene", MapScene.NAME, "--script", "rest.txt");
        game.WaitFor(() => File.Exists(dir.File("ready.json")), "the map to come to rest");

        game.End(signal);

        Assert.Equal(0, game.Process.ExitCode);
        string log = File.ReadAllText(dir.File("data/brindle.log"));
        Assert.Contains($"{name} received: closing as the window's close button would", log);
        Assert.Contains("[INFO] Quit", log);
    }

    static int Frame(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.GetProperty("frame").GetInt32();
    }
}
