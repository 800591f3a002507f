/*
 * Drives the real desktop executable through short scripts on a private X server and judges the
 * screenshots and tree dumps it leaves in a temporary directory. Run writes the script, starts the
 * process and fails the test on a non-zero exit, so it has to come before any read of the files
 * that the script names. The tests turn canvas positions, measured from the canvas's centre, into
 * window pixels, and the helpers reduce those pixels to luma, spread or colour shares. Positions
 * come either from fixed canvas coordinates or from a dump taken in the same run as the picture.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Scenes;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>The screens in a wide window, and home's drawn name and living board, read from the real window's pixels.</summary>
public class WindowShapeWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    const int WIDE_W = 1280, WIDE_H = 720;

    /// <summary>
    /// The script and the files it names are relative to the temporary directory, so a test finds
    /// its results there. Each call overwrites s.txt, which lets one test run two scenes in one
    /// directory. The fixed seed keeps runs alike.
    /// </summary>
    void Run(TempDirectory dir, string scene, string script, params string[] more)
    {
        File.WriteAllText(dir.File("s.txt"), script);
        var run = DesktopProcess.Run(x, dir.Path, ["--scene", scene, "--seed", "3", "--script", "s.txt", .. more]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255 and a grey of 200 gives 200.
    /// Alpha plays no part.
    /// </summary>
    static float LumaOf((byte R, byte G, byte B, byte A) p) => 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;

    /// <summary>The mean and spread of the luma of a band of window columns, every fourth pixel.</summary>
    static (float Mean, float Spread) Band(PngImage png, int x0, int x1)
    {
        // Column x0 is included and x1 is not. An empty band would make Average throw.
        var lumas = new List<float>();
        for (int y = 0; y < png.Height; y += 4)
            for (int px = x0; px < x1; px += 4) lumas.Add(LumaOf(png.GetPixel(px, y)));
        // The spread is the standard deviation: a band of one colour gives 0, and one half at 180
        // and half at 190 gives a mean of 185 and a spread of 5.
        float mean = lumas.Average();
        return (mean, MathF.Sqrt(lumas.Average(l => (l - mean) * (l - mean))));
    }

    /// <summary>The colours just beside the canvas's left edge and just inside it, at a height where only the background lies.</summary>
    static void AssertSeamless(PngImage png, float canvasY, string what)
    {
        // The samples lie three pixels to either side, so a blended or rounded edge column does
        // not decide the result.
        var (edge, y) = Pixel(png, new Vector2(-540, canvasY));
        var outside = png.GetPixel(edge - 3, y);
        var inside = png.GetPixel(edge + 3, y);
        // The largest difference of any one channel counts: (200, 180, 150) beside (205, 170, 150)
        // is a step of 10 and passes.
        int step = Math.Max(Math.Abs(outside.R - inside.R), Math.Max(Math.Abs(outside.G - inside.G), Math.Abs(outside.B - inside.B)));
        Assert.True(step < 14, $"{what}: the canvas's edge shows, {outside} beside {inside}");
    }

    [WindowTheory]
    [InlineData("HomeScene", "wait-node StartGame\nwait 1\n", "tap-node SettingBtn\nwait 1.2\n")]
    [InlineData("MapScene", "wait 1.5\n", null)]
    [InlineData("PlayScene", "frames 150\n", "tap-node PlayPauseBtn\nwait 1.2\n")]
    public void In_a_16_9_window_the_sides_show_the_screens_background_art_and_an_open_panels_dim_covers_them(string scene, string settle, string? openPanel)
    {
        using var dir = new TempDirectory();
        DesktopProcess.WriteProgress(dir, 20);
        // The open screen is saved before the panel is tapped, so one run gives both the bright
        // and the dimmed picture. Each piece of script ends in a newline because the pieces are
        // simply joined.
        Run(dir, scene, settle + "screenshot open.png\n" + (openPanel == null ? "" : openPanel + "screenshot panel.png\n") + "quit\n",
            "--window-size", $"{WIDE_W}x{WIDE_H}", "--setting", "adsEnabled=false");

        var png = Png.Read(dir.File("open.png"));
        Assert.Equal((WIDE_W, WIDE_H), (png.Width, png.Height));
        var (canvasLeft, _) = Pixel(png, new Vector2(-540, 0));
        var (canvasRight, _) = Pixel(png, new Vector2(540, 0));
        // The two edges must lie less than 480 pixels apart in a window of 1280, which a canvas
        // stretched to the window's width would fail.
        Assert.True(canvasLeft > 400 && canvasRight < WIDE_W - 400, $"the canvas spans {canvasLeft}..{canvasRight}: not sized to the window's height");
        foreach (var (from, to) in new[] { (0, canvasLeft - 4), (canvasRight + 4, WIDE_W) })
        {
            var (mean, spread) = Band(png, from, to);
            // The light, warm art going on, not a bar of one colour.
            Assert.True(mean > 180 && spread > 2f, $"{scene}: the side {from}..{to} has luma {mean:0} ± {spread:0.0}");
        }
        AssertSeamless(png, -800, scene);
        if (openPanel == null) return;

        var dimmed = Png.Read(dir.File("panel.png"));
        // The columns found in the first picture serve again here, since both pictures come from
        // the same window.
        foreach (var (from, to) in new[] { (0, canvasLeft - 4), (canvasRight + 4, WIDE_W) })
        {
            var (mean, _) = Band(dimmed, from, to);
            var (before, _) = Band(png, from, to);
            // The drop is measured against the same side before the panel opened: a side at 210
            // has to fall below 130.
            Assert.True(mean < before - 80, $"{scene}: the side {from}..{to} is not dimmed under the panel ({before:0} → {mean:0})");
        }
        // One dim, beside the canvas as on it.
        AssertSeamless(dimmed, -880, scene + " under its panel");
    }

    /// <summary>Shares of a canvas rectangle's pixels: gold to orange, and the dark brown of an outline.</summary>
    static (float Warm, float Brown) LogoShares(PngImage png, Rect logo) => (
        Share(png, logo, p => p.R > 200 && p.G > 110 && p.G < 215 && p.B < 110),
        Share(png, logo, p => p.R < 120 && p.R > p.B + 15 && LumaOf(p) < 90));

    [WindowFact]
    public void Home_shows_its_drawn_name_and_its_board_of_pieces_and_the_launch_screen_its_name_in_the_middle()
    {
        using var dir = new TempDirectory();
        Run(dir, "HomeScene", "wait-node StartGame\nwait 1.5\nscreenshot home.png\ndump home.json\nquit\n");
        var dump = Read(dir.File("home.json"));
        var png = Png.Read(dir.File("home.png"));

        // The rectangle comes from the dump written right after the screenshot, so it fits what
        // the picture shows.
        var (warm, brown) = LogoShares(png, TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "Logo")));
        Assert.True(warm > 0.2f && brown > 0.06f, $"the name is not drawn: {warm:P0} gold to orange, {brown:P0} outline");

        var board = TreeDumpReading.Find(dump, "HomeHero");
        var tiles = 0;
        foreach (var tile in board.GetProperty("children").EnumerateArray().Where(t => t.GetProperty("name").GetString() == "HeroTile"))
        {
            var r = TreeDumpReading.RectOf(tile);
            // Ivory at the tile's rim, a saturated picture in its middle.
            var rim = At(png, new Vector2(r.X + 8, r.Center.Y - r.Height * 0.3f));
            Assert.True(rim.R > 220 && rim.G > 210 && rim.B > 180, $"no tile drawn at {r}: {rim}");
            // The middle 60 percent of the tile each way: a tile 100 wide is read from 30 left of
            // its centre to 30 right of it.
            var middle = new Rect(r.Center.X - r.Width * 0.3f, r.Center.Y - r.Height * 0.3f, r.Width * 0.6f, r.Height * 0.6f);
            // The gap between the strongest and weakest channel stands for saturation: an ivory of
            // (240, 230, 200) has 40 and is left out, a red of (230, 60, 50) has 180 and counts.
            float coloured = Share(png, middle, p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 90);
            Assert.True(coloured > 0.15f, $"the tile at {r} shows no picture ({coloured:P0} coloured)");
            tiles++;
        }
        // Without this count a board with no tiles would pass, because the loop would check
        // nothing.
        Assert.Equal(HomeScene.HERO_COLUMNS * HomeScene.HERO_ROWS, tiles);

        // The launch screen between its fade out and back in.
        Run(dir, "LaunchScene", "wait 0.95\nscreenshot launch.png\ndump launch.json\nquit\n");
        var launch = TreeDumpReading.RectOf(TreeDumpReading.Find(Read(dir.File("launch.json")), "Logo"));
        // Canvas coordinates start at the centre, so a centred name has its own centre within one
        // unit of (0, 0).
        Assert.True(MathF.Abs(launch.Center.X) < 1 && MathF.Abs(launch.Center.Y) < 1, $"the launch screen's name at {launch}");
        (warm, brown) = LogoShares(Png.Read(dir.File("launch.png")), launch);
        Assert.True(warm > 0.15f && brown > 0.04f, $"the launch screen's name is not drawn: {warm:P0} gold to orange, {brown:P0} outline");
    }
}
