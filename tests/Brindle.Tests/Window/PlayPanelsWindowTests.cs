using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brindle.Tests.Content;
using Brindle.Tests.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Window.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>The play screen's presentations in the real window: a booster unlock with its hand, and the fail panel.</summary>
[Collection(WindowCollection.NAME)]
public class PlayPanelsWindowTests(Xvfb x)
{
    const string SEED = "3";

    internal static JsonElement Catalogue()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentPaths.Content, "Level_Map.json")));
        return doc.RootElement.GetProperty("maps").Clone();
    }

    /// <summary>A player at a level index, past the tutorial, with no boosters yet, or with <paramref name="boosters"/> of each.</summary>
    internal static void Progress(TempDirectory dir, int level, int? boosters = null)
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, "data"));
        string owned = boosters is int n ? string.Create(CultureInfo.InvariantCulture, $", \"Undo\": {n}, \"Hints\": {n}, \"Refresh\": {n}") : "";
        File.WriteAllText(Path.Combine(dir.Path, "data", "store.json"),
            "{\"ints\": {\"Coins\": 0, \"Level\": " + level.ToString(CultureInfo.InvariantCulture) + ", \"Tutorial\": 0" + owned + "}, \"strings\": {}}");
    }

    /// <summary>Runs a script on the play screen of the player in <paramref name="dir"/>, on the deal of the tests' seed.</summary>
    internal static DesktopProcess.Result Play(Xvfb x, TempDirectory dir, string script)
    {
        File.WriteAllText(Path.Combine(dir.Path, "s.txt"), script);
        var run = DesktopProcess.Run(x, dir.Path, "--scene", "PlayScene", "--seed", SEED, "--script", "s.txt");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return run;
    }

    /// <summary>The first level past the unlocks with enough pictures for a case of seven without a triple.</summary>
    internal static int LevelToLose()
    {
        var maps = Catalogue();
        return Enumerable.Range(12, maps.GetArrayLength() - 12).First(i => maps[i].GetProperty("type").GetInt32() >= 5);
    }

    [WindowFact]
    public void The_first_tap_of_the_fifth_level_unlocks_undo_with_the_hand_over_a_darkened_screen()
    {
        using var dir = new TempDirectory();
        Progress(dir, 4);
        int top = Catalogue()[4].GetProperty("layer").GetInt32() - 1;
        Play(x, dir, $"frames 150\ntap-node subLevelPanel{top}/PlayPiece\nwait 1.5\nscreenshot unlock.png\ndump unlock.json\nquit\n");

        var dump = Read(Path.Combine(dir.Path, "unlock.json"));
        Assert.True(TreeDumpReading.Find(dump, "BoosterCover").GetProperty("active").GetBoolean());
        var hand = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "HandPointDown"));
        var undo = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "PlayBtnUndo"));
        var fingertip = hand.Min + PlayScene.HAND_TIP;
        Assert.True(Vector2.Distance(fingertip, undo.Center) < undo.Width * 0.75f, $"the hand at {hand} does not point at the undo button at {undo}");

        // The lifted button stands bright in the spotlight; the board behind is dark.
        var png = Png.Read(Path.Combine(dir.Path, "unlock.png"));
        Assert.True(Luma(png, undo.Center + new Vector2(0, undo.Height * 0.3f)) > Luma(png, new Vector2(-480, 300)) + 60, "the undo button is not lit above the cover");
    }

    [WindowFact]
    public void A_full_case_darkens_and_the_fail_panel_offers_the_video_revive()
    {
        using var dir = new TempDirectory();
        int level = LevelToLose();
        Progress(dir, level);
        Play(x, dir, "frames 150\ndump board.json\nquit\n");
        var taps = FillingTaps(Board(Read(Path.Combine(dir.Path, "board.json"))));

        Directory.Delete(Path.Combine(dir.Path, "data"), recursive: true);
        Progress(dir, level);
        Play(x, dir, "frames 150\n" + Taps(taps, 0.4f) + "wait 3\nscreenshot fail.png\ndump fail.json\nquit\n");

        var dump = Read(Path.Combine(dir.Path, "fail.json"));
        var panel = TreeDumpReading.Find(dump, "GameFailPanel");
        Assert.True(panel.GetProperty("active").GetBoolean());
        Assert.True(TreeDumpReading.Find(panel, "PlayBtnFailReviveByAds").GetProperty("active").GetBoolean());
        Assert.False(TreeDumpReading.Find(panel, "PlayBtnFailReviveByGold").GetProperty("active").GetBoolean());
        var png = Png.Read(Path.Combine(dir.Path, "fail.png"));
        var revive = TreeDumpReading.RectOf(TreeDumpReading.Find(panel, "PlayBtnFailReviveByAds")).Center;
        var (r, g, b, _) = At(png, revive + new Vector2(200, 0));
        Assert.True(g > r + 30 && g > b + 30, $"the video revive is not drawn green: {r},{g},{b}");
    }
}
