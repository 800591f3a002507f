/*
 * Starts the desktop program on a virtual display with a prepared save, lets a script drive it,
 * and judges the files it leaves. Progress has to write the save before Run starts the process.
 * The tree dump then gives the layout as rectangles and the screenshot gives the colours, so the
 * test checks both where the button is and that it is drawn.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Tests.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Window.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>Moments of the look in the real window, each read from its screenshot and its tree dump.</summary>
[Collection(WindowCollection.NAME)]
public class LookWindowTests(Xvfb x)
{
    /// <summary>A player at a level index, past the lesson, with coins.</summary>
    static void Progress(TempDirectory dir, int level, int coins = 250)
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, "data"));
        // The doubled braces are literal JSON braces. Level holds a zero-based index: 38 is the
        // level labelled 39.
        File.WriteAllText(Path.Combine(dir.Path, "data", "store.json"), string.Create(CultureInfo.InvariantCulture,
            $"{{\"ints\": {{\"Coins\": {coins}, \"Level\": {level}, \"Tutorial\": 0}}, \"strings\": {{}}}}"));
    }

    void Run(TempDirectory dir, string scene, string script, params string[] more)
    {
        File.WriteAllText(Path.Combine(dir.Path, "s.txt"), script);
        var run = DesktopProcess.Run(x, dir.Path, ["--scene", scene, "--seed", "3", "--script", "s.txt", .. more]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
    }

    /// <summary>
    /// Orange needs strong red well above blue, and green a little above blue: (240, 140, 40)
    /// passes, white fails on red against blue, and pure red fails on green. The sums are int, so B
    /// + 90 cannot wrap.
    /// </summary>
    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.R > p.B + 90 && p.G > p.B + 20;

    /// <summary>The node of that name whose child <paramref name="child"/> reads <paramref name="text"/>.</summary>
    static JsonElement WithText(JsonElement dump, string name, string child, string text)
    {
        JsonElement? found = null;
        // Searches depth first and stops at the first match. A node with the right name but
        // another text does not end the search; its children are walked too. The text is looked
        // for on direct children only.
        void Walk(JsonElement node)
        {
            if (found != null) return;
            if (node.GetProperty("name").GetString() == name && node.TryGetProperty("children", out var kids)
                && kids.EnumerateArray().Any(k => k.GetProperty("name").GetString() == child && k.TryGetProperty("text", out var t) && t.GetString() == text))
                found = node;
            else if (node.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Walk(c);
        }
        foreach (var root in dump.GetProperty("nodes").EnumerateArray()) Walk(root);
        return found ?? throw new KeyNotFoundException($"no {name} with {child} '{text}'");
    }

    [WindowTheory]
    [InlineData(38)]
    [InlineData(142)]
    public void The_level_map_opens_on_the_latest_level_drawn_whole_in_the_middle_of_the_screen(int level)
    {
        using var dir = new TempDirectory();
        Progress(dir, level);
        // The wait comes before both captures, which follow each other directly, so the picture
        // and the rectangles describe the same state of the map.
        Run(dir, "MapScene", "frames 5\nwait 3\nscreenshot map.png\ndump map.json\nquit\n");

        var dump = Read(Path.Combine(dir.Path, "map.json"));
        var view = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "Viewport"));
        var latest = TreeDumpReading.RectOf(WithText(dump, "LevelShowItem", "LvlTxt", (level + 1).ToString(CultureInfo.InvariantCulture)));
        Assert.True(latest.Y >= view.Y && latest.YMax <= view.YMax, $"level {level + 1} at {latest}, view {view}");
        Assert.True(MathF.Abs(latest.Center.Y - view.Center.Y) < 2f, $"level {level + 1} at {latest} is not in the middle of {view}");

        // Its orange face is on the screen, beside its number.
        var png = Png.Read(Path.Combine(dir.Path, "map.png"));
        var face = At(png, latest.Center + new Vector2(-62, 20));
        Assert.True(Orange(face), $"no orange level button at {latest.Center}: {face}");
    }
}
