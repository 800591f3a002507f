/*
 * Checks the rules for the window's place without opening a window. PlacementRules turns monitors
 * and a saved placement into the one to open with, PlacementKeeper is fed one call per frame and
 * says when a change is due to be written, and WindowPlacementFile stores it as JSON. In the
 * game's order a file is loaded, restored against the monitors, then watched and saved again. Most
 * cases are written as short strings that Parse turns into placements.
 */
using Brindle.Desktop;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>Where the window opens, when a kept placement is used again, when it is written, and its file.</summary>
public class WindowPlacementTests
{
    // A 1920 × 1080 monitor with a 1280 × 1024 one to its right, their tops level.
    static readonly MonitorArea WIDE = new(0, 0, 1920, 1080), RIGHT = new(1920, 0, 1280, 1024);
    /// <summary>
    /// The order matters to the cases below: a placement that lies on no monitor is expected to
    /// open at the first window of WIDE, the first entry.
    /// </summary>
    static readonly MonitorArea[] DESK = [WIDE, RIGHT];

    /// <summary>"x y width height", with " full" for full screen.</summary>
    internal static WindowPlacement Parse(string text)
    {
        // Only a fifth word that is exactly "full" sets full screen. Fewer than four words, or one
        // that is no integer, throws and fails the test.
        var words = text.Split(' ');
        return new WindowPlacement(int.Parse(words[0]), int.Parse(words[1]), int.Parse(words[2]), int.Parse(words[3]), words.Length > 4 && words[4] == "full");
    }

    /// <summary>
    /// For 1920 × 1080 the height is 0.85 × 1080 = 918 and the width 918 × 9/16 = 516.4, so 516.
    /// Centring gives x = (1920 - 516) / 2 = 702 and y = (1080 - 918) / 2 = 81. Other monitors add
    /// their own origin: the one at x = -1080 gives -1080 + 81 = -999.
    /// </summary>
    [Theory]
    [InlineData("0 0 1920 1080", "702 81 516 918")]
    [InlineData("0 0 1280 1024", "395 77 489 870")]
    [InlineData("1920 0 2560 1440", "2855 108 689 1224")]
    // A monitor stood on its end.
    [InlineData("-1080 -400 1080 1920", "-999 -256 918 1632")]
    // Narrower than the portrait window would be: as wide as the monitor, the height to match.
    [InlineData("0 0 400 1080", "0 184 400 711")]
    public void The_first_window_takes_85_percent_of_the_monitor_height_in_portrait_centred_and_never_more_than_the_monitor(string monitor, string first)
    {
        var m = Parse(monitor);
        var placement = PlacementRules.First(new MonitorArea(m.X, m.Y, m.Width, m.Height));
        Assert.Equal(Parse(first), placement);
        // Checked apart from the exact numbers, so a wrong expected value in the data that left
        // the monitor would fail as well.
        Assert.True(placement.X >= m.X && placement.Y >= m.Y && placement.X + placement.Width <= m.X + m.Width && placement.Y + placement.Height <= m.Y + m.Height);
    }

    /// <summary>
    /// At 800 × 600 the first window is 0.85 × 600 = 510 high and 510 × 9/16 = 286.9, so 287 wide.
    /// That is below 360 × 640, so it becomes the limit; otherwise a first window would itself
    /// count as too small.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 360, 640)]
    // A monitor too small for that: the first window is as small as the window gets.
    [InlineData(800, 600, 287, 510)]
    public void The_smallest_readable_window_is_a_third_of_the_canvas_or_the_first_window_where_that_is_smaller(int width, int height, int smallestWidth, int smallestHeight)
    {
        Assert.Equal((smallestWidth, smallestHeight), PlacementRules.Smallest(new MonitorArea(0, 0, width, height)));
    }

    /// <summary>
    /// Saved placement, the one opened, and the reason for a reset or null when it is kept. The
    /// edge cases turn on 64 pixels: the right monitor ends at 3200, so x = 3136 leaves 64 and is
    /// kept while 3137 leaves 63 and is not. In the same way -356 + 420 = 64 and 1080 - 1016 = 64.
    /// A size that fails is reset on its own monitor: 1920 + 395 = 2315.
    /// </summary>
    public static TheoryData<string, string, string?> Restores => new()
    {
        { "100 50 420 760", "100 50 420 760", null },
        { "2000 30 600 900 full", "2000 30 600 900 full", null },
        // Across both monitors: it lies on the one its top edge is on.
        { "1700 100 420 760", "1700 100 420 760", null },
        // Just enough left on the monitor to grab it, and just not.
        { "3136 100 420 760", "3136 100 420 760", null },
        { "3137 100 420 760", "702 81 516 918", "the saved window position (3137, 100) lies on no monitor" },
        { "-356 100 420 760", "-356 100 420 760", null },
        { "-357 100 420 760", "702 81 516 918", "the saved window position (-357, 100) lies on no monitor" },
        { "100 1016 420 760", "100 1016 420 760", null },
        { "100 1017 420 760", "702 81 516 918", "the saved window position (100, 1017) lies on no monitor" },
        // Below the shorter right monitor, though within the left one's height.
        { "2000 1000 420 760", "702 81 516 918", "the saved window position (2000, 1000) lies on no monitor" },
        { "5000 40 420 760 full", "702 81 516 918 full", "the saved window position (5000, 40) lies on no monitor" },
        { "100 -30 420 760", "702 81 516 918", "the saved window position (100, -30) lies on no monitor" },
        // Reset on the monitor it lies on, keeping full screen.
        { "2000 30 359 640 full", "2315 77 489 870 full", "the saved window size 359 x 640 is too small to read" },
        { "100 50 360 639", "702 81 516 918", "the saved window size 360 x 639 is too small to read" },
        { "100 50 360 640", "100 50 360 640", null },
        { "2000 0 800 1025", "2315 77 489 870", "the saved window size 800 x 1025 is larger than its monitor (1280 x 1024)" },
        { "0 0 1920 1080", "0 0 1920 1080", null },
        // Far out at the integer limit: nowhere, though its right edge summed in 32 bits wraps onto the left monitor.
        { "2147483600 100 420 760", "702 81 516 918", "the saved window position (2147483600, 100) lies on no monitor" },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void A_kept_placement_is_used_again_only_where_it_lies_on_a_monitor_at_a_size_that_can_be_read_and_fits(string saved, string opened, string? reason)
    {
        // The reason comes back separately from the placement, so the caller always has somewhere
        // to open and can still report why it moved.
        var placement = PlacementRules.Restore(Parse(saved), DESK, out string? reset);
        Assert.Equal(Parse(opened), placement);
        Assert.Equal(reason, reset);
    }

    [Fact]
    public void A_change_is_due_once_it_has_held_still_and_then_not_again_until_the_next()
    {
        // Time reaches the keeper only through this argument, so the test runs seconds of play
        // without waiting.
        const float FRAME = 1 / 60f;
        var opened = new WindowPlacement(100, 50, 420, 760, false);
        var keeper = new PlacementKeeper(opened, alreadyKept: true);
        for (int i = 0; i < 120; i++) Assert.False(keeper.Frame(100, 50, 420, 760, false, false, FRAME), "due without a change");

        // A drag: a new place every frame for two seconds.
        for (int i = 1; i <= 120; i++) Assert.False(keeper.Frame(100 + i, 50, 420, 760, false, false, FRAME), $"due in the middle of the drag, frame {i}");
        // Unwritten turns true as soon as the place differs, while Frame holds back until the
        // window is still.
        Assert.True(keeper.Unwritten);
        // Counts the frames that were not yet due. The drag ended at 100 + 120 = 220, so the first
        // call here already repeats the last place.
        int still = 0;
        while (!keeper.Frame(220, 50, 420, 760, false, false, FRAME)) still++;
        Assert.Equal(new WindowPlacement(220, 50, 420, 760, false), keeper.Current);
        // The call that returned true is not counted, so the sum falls about one frame short of
        // the quiet time. The range of two frames leaves room for rounding in the added floats.
        Assert.InRange(still * FRAME, PlacementKeeper.QUIET_SECONDS - 2 * FRAME, PlacementKeeper.QUIET_SECONDS);

        // The keeper does not write anything itself; the caller saves and then reports it here,
        // which stops the change from being due again.
        keeper.MarkWritten();
        Assert.False(keeper.Unwritten);
        for (int i = 0; i < 120; i++) Assert.False(keeper.Frame(220, 50, 420, 760, false, false, FRAME), "due again with nothing new");
    }

    [Fact]
    public void A_first_window_is_due_to_be_written_and_one_opened_as_kept_is_not()
    {
        var opened = new WindowPlacement(100, 50, 420, 760, false);
        var fresh = new PlacementKeeper(opened, alreadyKept: false);
        var kept = new PlacementKeeper(opened, alreadyKept: true);
        Assert.True(fresh.Unwritten);
        Assert.False(kept.Unwritten);
        // One step as long as the whole quiet time is enough, and no change of place is needed:
        // being unwritten from the start makes it due.
        Assert.True(fresh.Frame(100, 50, 420, 760, false, false, PlacementKeeper.QUIET_SECONDS));
        Assert.False(kept.Frame(100, 50, 420, 760, false, false, PlacementKeeper.QUIET_SECONDS));
    }

    [Fact]
    public void Full_screen_keeps_the_windowed_place_and_a_minimised_window_changes_nothing()
    {
        var windowed = new WindowPlacement(100, 50, 420, 760, false);
        var keeper = new PlacementKeeper(windowed, alreadyKept: true);

        // Full screen: the window covers the monitor, but the place to come back to stays.
        keeper.Frame(0, 0, 1920, 1080, fullScreen: true, minimised: false, 0.1f);
        Assert.Equal(windowed with { FullScreen = true }, keeper.Current);
        // A second frame in full screen, so that the monitor's rectangle is not taken over once
        // the mode itself no longer changes.
        keeper.Frame(0, 0, 1920, 1080, fullScreen: true, minimised: false, 0.1f);
        Assert.Equal(windowed with { FullScreen = true }, keeper.Current);
        keeper.Frame(100, 50, 420, 760, fullScreen: false, minimised: false, 0.1f);
        Assert.Equal(windowed, keeper.Current);

        // Some systems park a minimised window far off the screen.
        for (int i = 0; i < 60; i++) keeper.Frame(-32000, -32000, 160, 28, fullScreen: false, minimised: true, 0.1f);
        Assert.Equal(windowed, keeper.Current);
        // MarkWritten was never called, yet nothing is left to write: going to full screen and
        // back ends at the placement that was already kept.
        Assert.False(keeper.Unwritten);
    }

    [Theory]
    [InlineData("12 34 500 900")]
    [InlineData("-1500 -20 700 1200 full")]
    public void A_written_placement_reads_back_the_same(string placement)
    {
        using var dir = new TempDirectory();
        // The data folder does not exist yet, so saving has to create it.
        var file = new WindowPlacementFile(Path.Combine(dir.Path, "data"));
        Assert.True(file.TrySave(Parse(placement), out string? problem), problem);
        Assert.Equal(Parse(placement), file.Load(out problem));
        Assert.Null(problem);
        // No temporary file may stay beside the saved one.
        Assert.False(File.Exists(file.Path + ".tmp"));
    }

    [Fact]
    public void No_file_is_no_placement_and_no_complaint()
    {
        using var dir = new TempDirectory();
        // Null for both tells a first start apart from a damaged file, which also gives null but
        // with a problem to log.
        Assert.Null(new WindowPlacementFile(dir.Path).Load(out string? problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// In order: empty, cut off, JSON null, an array, a word for a number, missing sizes, and a
    /// negative width. The last three are well-formed JSON, so parsing alone does not catch them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"x\": 10, \"y\": 20, \"wid")]
    [InlineData("null")]
    [InlineData("[10, 20, 500, 900]")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": \"wide\", \"height\": 900}")]
    [InlineData("{\"x\": 10, \"y\": 20}")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": -500, \"height\": 900}")]
    public void A_damaged_file_is_reported_and_ignored_and_the_next_write_replaces_it(string text)
    {
        using var dir = new TempDirectory();
        var file = new WindowPlacementFile(dir.Path);
        File.WriteAllText(file.Path, text);

        Assert.Null(file.Load(out string? problem));
        Assert.NotNull(problem);
        Assert.StartsWith($"The window placement {file.Path} is damaged (", problem);
        Assert.EndsWith("; the window opens at its first size", problem);
        // Loading only reports; the damaged text stays on disk until a placement is saved over it.
        Assert.Equal(text, File.ReadAllText(file.Path));

        var placement = new WindowPlacement(12, 34, 500, 900, false);
        Assert.True(file.TrySave(placement, out _));
        Assert.Equal(placement, file.Load(out problem));
    }

    [Fact]
    public void A_placement_that_cannot_be_written_says_why_and_leaves_nothing_behind()
    {
        using var dir = new TempDirectory();
        // An ordinary file stands where the folder should be, so the folder cannot be made and the
        // save must fail on any system, whatever the user's rights.
        File.WriteAllText(dir.File("blocker"), "kept");
        var file = new WindowPlacementFile(dir.File("blocker"));

        Assert.False(file.TrySave(new WindowPlacement(12, 34, 500, 900, false), out string? problem));
        Assert.StartsWith($"Cannot save the window placement to {file.Path} (", problem);
        Assert.Equal(new[] { dir.File("blocker") }, Directory.GetFileSystemEntries(dir.Path));
    }
}
