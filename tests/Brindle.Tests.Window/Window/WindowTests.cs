/*
 * Starts the built game as a separate process and checks what a caller can see of it: its exit
 * code, its error text and the files it writes. Each test works in its own temporary directory and
 * shares the X server of the class fixture. The two successful runs go through AssertGalleryShot,
 * which judges a picture by its size, its number of colours and its amount of text brown. The
 * failing runs tell a bad script, exit code 3, from a bad command line, exit code 2.
 */
using System.Text.Json;
using Brindle.Desktop;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>The real desktop executable in a window on a private X server.</summary>
public class WindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    // The brown of the Gallery's texts (LOOK.md's base text colour).
    static readonly (int R, int G, int B) TEXT_BROWN = (80, 22, 13);

    /// <summary>The window on the test screen: the first size for its one monitor.</summary>
    static (int Width, int Height) ExpectedWindow()
    {
        // The expected size is worked out by the placement rules themselves, so a change to them
        // moves this expectation too.
        var first = PlacementRules.First(Xvfb.MONITOR);
        return (first.Width, first.Height);
    }

    static void AssertGalleryShot(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var png = Png.Read(path);
        Assert.Equal(ExpectedWindow(), (png.Width, png.Height));
        // Each colour is packed into one int, red highest, so the set counts distinct colours
        // without their alpha.
        var colours = new HashSet<int>();
        int brown = 0;
        for (int y = 0; y < png.Height; y++)
            for (int xx = 0; xx < png.Width; xx++)
            {
                var (r, g, b, _) = png.GetPixel(xx, y);
                colours.Add(r << 16 | g << 8 | b);
                // The three channel differences are added: (90, 30, 15) is 20 away and counts,
                // (90, 30, 20) is 25 away and does not.
                if (Math.Abs(r - TEXT_BROWN.R) + Math.Abs(g - TEXT_BROWN.G) + Math.Abs(b - TEXT_BROWN.B) < 24) brown++;
            }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the window looks flat");
        // The title and labels are drawn: a good number of pixels in the text brown.
        Assert.True(brown > 500, $"only {brown} text-coloured pixels");
    }

    [WindowFact]
    public void A_screenshot_run_saves_the_window_and_exits_0()
    {
        using var dir = new TempDirectory();
        var run = DesktopProcess.Run(x, dir.Path, "--scene", "Gallery", "--screenshot", "out.png", "--frames", "120");
        Assert.True(run.ExitCode == 0, run.Errors);
        AssertGalleryShot(dir.File("out.png"));
    }

    [WindowFact]
    public void The_tour_script_presses_a_button_and_saves_a_screenshot_and_a_dump()
    {
        using var dir = new TempDirectory();
        Tour.Gallery.RunInWindow(x, dir);
        AssertGalleryShot(dir.File("tour.png"));

        using var dump = JsonDocument.Parse(File.ReadAllText(dir.File("tour.json")));
        Assert.Equal("Gallery", dump.RootElement.GetProperty("scene").GetString());
        var names = TreeDumpReading.Names(dump.RootElement);
        Assert.Contains("GallerySheet", names);
        Assert.Contains("GalleryButton1", names);
        // The count in the status text shows that the script's press arrived once, not merely that
        // the button exists.
        Assert.EndsWith("pressed (1)", TreeDumpReading.TextOf(dump.RootElement, "GalleryStatus"));
    }

    [WindowTheory]
    [InlineData("frames 2\nfly away\n", 2, "unknown step 'fly'")]
    [InlineData("frames 2\n\n# comment\ntap-node NoSuchNode\nquit\n", 4, "no active node at 'NoSuchNode'")]
    public void A_bad_script_line_stops_with_its_line_number_and_exit_code_3(string script, int line, string why)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("bad.txt"), script);
        var run = DesktopProcess.Run(x, dir.Path, "--script", "bad.txt");
        Assert.Equal(3, run.ExitCode);
        Assert.Contains($"bad.txt:{line}:", run.Errors);
        Assert.Contains(why, run.Errors);
    }

    [WindowFact]
    public void A_bad_command_line_exits_2_with_a_message()
    {
        using var dir = new TempDirectory();
        // The value is a word where a number belongs, and the message has to name the option it
        // was given for.
        var run = DesktopProcess.Run(x, dir.Path, "--frames", "ten");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames", run.Errors);
    }
}
