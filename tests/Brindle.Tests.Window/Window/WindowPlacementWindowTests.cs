/*
 * Starts the real game on a virtual X display and compares three things: the window's rectangle as
 * the X server sees it, the placement file in the data folder, and the log. Tests that need a
 * second start or a prepared file reuse one temporary folder, since that is where the game finds
 * what it kept. Windows change some time after they are asked to, so those steps poll with
 * WaitFor. Expected first placements come from PlacementRules, so they follow the size of the
 * virtual monitor.
 */
using Brindle.Desktop;
using Brindle.Scenes;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>The window opens where the player left it, and runs for pictures ignore where that was.</summary>
public class WindowPlacementWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    static readonly MonitorArea SCREEN = Xvfb.MONITOR;
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below SCREEN and
    /// above FIRST_KEPT, which is built from it.
    /// </summary>
    static readonly WindowPlacement FIRST = PlacementRules.First(SCREEN);

    static IntPtr WindowOf(RunningGame game, X11Screen screen)
    {
        // The condition stores the handle as it polls, so the value returned is the one that ended
        // the wait. Zero means that no window of the process shows yet.
        IntPtr window = IntPtr.Zero;
        game.WaitFor(() => (window = screen.ShownWindowOf(game.Process.Id)) != IntPtr.Zero, "the game's window to show");
        return window;
    }

    /// <summary>
    /// Leaves out full screen, which an X rectangle does not tell, so the two can be compared as
    /// tuples.
    /// </summary>
    static (int, int, int, int) Rectangle(WindowPlacement p) => (p.X, p.Y, p.Width, p.Height);

    static string Log(TempDirectory dir) => File.ReadAllText(dir.File("data/brindle.log"));

    [WindowFact]
    public void A_window_the_player_moved_and_sized_opens_there_again_at_the_next_start()
    {
        using var dir = new TempDirectory();
        var kept = new WindowPlacementFile(dir.File("data"));
        var moved = new WindowPlacement(100, 50, 420, 760, false);

        using var screen = new X11Screen(x);

        using (var first = RunningGame.Start(x, dir.Path, "--offline"))
        {
            var window = WindowOf(first, screen);
            // With no file in the new folder the window must open at the first placement, which
            // also shows that the move below is a real change.
            Assert.Equal(Rectangle(FIRST), screen.Rectangle(window));
            screen.MoveAndResize(window, moved.X, moved.Y, moved.Width, moved.Height);
            // Written once the window has held still, while the game goes on.
            first.WaitFor(() => kept.Load(out _) == moved, "the new placement to be written");
            first.End();
            Assert.Equal(0, first.Process.ExitCode);
        }

        // The same folder as the first run, so the file written there is all that links the two.
        using (var second = RunningGame.Start(x, dir.Path, "--offline"))
        {
            Assert.Equal(Rectangle(moved), screen.Rectangle(WindowOf(second, screen)));
            second.End();
            Assert.Equal(0, second.Process.ExitCode);
        }
        Assert.Contains($"[INFO] Window: {moved}, as it was left", Log(dir));
        // Opening at the kept place and quitting must not shift it, or the window would creep with
        // each start.
        Assert.Equal(moved, kept.Load(out _));
    }

    /// <summary>
    /// Written in the form that WindowPlacementTests.Parse reads back.
    /// </summary>
    static readonly string FIRST_KEPT = $"{FIRST.X} {FIRST.Y} {FIRST.Width} {FIRST.Height}";

    // The file as found; what the game keeps after the run ("x y width height", " full" for full screen); a log line it writes.
    public static TheoryData<string, string, string> KeptFiles => new()
    {
        { """{"x": 100, "y": 50, "width": 420, "height": 760, "fullScreen": true}""", "100 50 420 760 full", "[INFO] Window: 420 x 760 at (100, 50), full screen, as it was left" },
        { """{"x": 5000, "y": 40, "width": 420, "height": 760}""", FIRST_KEPT, $"[WARN] Window: the saved window position (5000, 40) lies on no monitor; it opens at {FIRST} instead" },
        // Near the integer limit its right edge would wrap round onto the monitor.
        { """{"x": 2147483600, "y": 40, "width": 420, "height": 760}""", FIRST_KEPT, $"[WARN] Window: the saved window position (2147483600, 40) lies on no monitor; it opens at {FIRST} instead" },
        { """{"x": 100, "y": 50, "wid""", FIRST_KEPT, "is damaged (Malformed JSON" },
    };

    [WindowTheory]
    [MemberData(nameof(KeptFiles))]
    public void The_kept_placement_is_used_when_it_fits_a_monitor_and_otherwise_reported_and_replaced(string file, string keptAfter, string logged)
    {
        using var dir = new TempDirectory();
        var kept = new WindowPlacementFile(dir.File("data"));
        // The game has not run yet, so the folder for the prepared file has to be made here.
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(kept.Path, file);
        var expected = WindowPlacementTests.Parse(keptAfter);
        // Full screen covers the monitor; the windowed place is kept for leaving it.
        var covered = expected.FullScreen ? (SCREEN.X, SCREEN.Y, SCREEN.Width, SCREEN.Height) : Rectangle(expected);

        using var screen = new X11Screen(x);
        using (var game = RunningGame.Start(x, dir.Path, "--offline"))
        {
            var window = WindowOf(game, screen);
            // Polled, because a window may first show and only then reach its final rectangle, as
            // when it goes to full screen.
            game.WaitFor(() => screen.Rectangle(window) == covered, $"the window to cover {covered}");
            game.End();
            Assert.Equal(0, game.Process.ExitCode);
        }
        Assert.Contains(logged, Log(dir));
        // A refused or damaged file now holds the first placement, while the full-screen case
        // still holds 420 x 760 and not the monitor's size.
        Assert.Equal(expected, kept.Load(out _));
    }

    [WindowFact]
    public void A_screenshot_run_opens_at_the_first_size_and_leaves_the_kept_placement_alone()
    {
        using var dir = new TempDirectory();
        var kept = new WindowPlacementFile(dir.File("data"));
        // A valid placement that an ordinary start would use, so ignoring it is down to the kind
        // of run and not to a bad file.
        Assert.True(kept.TrySave(new WindowPlacement(100, 50, 420, 760, false), out _));
        byte[] before = File.ReadAllBytes(kept.Path);

        var run = DesktopProcess.Run(x, dir.Path, "--scene", HomeScene.NAME, "--screenshot", "shot.png", "--frames", "5");

        Assert.True(run.ExitCode == 0, run.Errors);
        var png = Png.Read(dir.File("shot.png"));
        // The picture has the window's size, so it shows which size the run opened at without
        // asking the X server.
        Assert.Equal((FIRST.Width, FIRST.Height), (png.Width, png.Height));
        // Compared as bytes, so even writing the same placement again in another layout would
        // fail.
        Assert.Equal(before, File.ReadAllBytes(kept.Path));
    }
}
