using System.Numerics;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>The game walked through in the real window from the launch screen, as a player would, with a screenshot of each screen.</summary>
public class TourWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    static void AssertPanelShown(PngImage png, string shot)
    {
        // A bright card in the middle over a darkened screen.
        Assert.True(Luma(png, new Vector2(0, -20)) > 180, $"{shot}: no card in the middle");
        Assert.True(Luma(png, new Vector2(-520, -700)) < 110, $"{shot}: the screen behind is not darkened");
    }

    static void AssertNoErrorLines(TempDirectory dir)
    {
        var errors = File.ReadAllLines(Path.Combine(dir.Path, "data", "brindle.log")).Where(l => l.Contains("[ERROR]")).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [WindowFact]
    public void Launch_home_settings_map_the_first_level_its_pause_panel_and_home_again()
    {
        using var dir = new TempDirectory();
        Tour.HomeSettingsMapPause.RunInWindow(x, dir);
        string Shot(string name) => Path.Combine(dir.Path, name);

        var home = Read(Shot("home.json"));
        Assert.Equal("HomeScene", home.GetProperty("scene").GetString());
        Assert.Equal("Level 1", TreeDumpReading.TextOf(home, "LevelTxt"));
        // The drawn name's brown outline on the light background, and nothing dark between it and the board under it.
        var homePng = Png.Read(Shot("home.png"));
        Assert.InRange(DarkShare(homePng, new Rect(-350, 560, 700, 120), 90), 0.15f, 0.8f);
        Assert.Equal(0f, DarkShare(homePng, new Rect(-350, 330, 700, 100), 90));

        var settings = Read(Shot("settings.json"));
        Assert.Equal("Settings_Icon/Brindle_PopupBtnIconSoundOff", TreeDumpReading.Find(TreeDumpReading.Find(settings, "SettingSoundBtn"), "Icon").GetProperty("sprite").GetString());
        AssertPanelShown(Png.Read(Shot("settings.png")), "settings");
        using (var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "data", "store.json"))))
            Assert.Equal(0, store.RootElement.GetProperty("ints").GetProperty(PlayerData.soundPref).GetInt32());

        var map = Read(Shot("map.json"));
        Assert.Equal("MapScene", map.GetProperty("scene").GetString());
        Assert.EndsWith("/450", TreeDumpReading.TextOf(map, "StarCountTxt"));
        Assert.Equal("1", TreeDumpReading.TextOf(map, "LvlTxt"));

        var tutorial = Read(Shot("tutorial.json"));
        Assert.Equal("Level 1", TreeDumpReading.TextOf(tutorial, "LevelText"));
        Assert.True(TreeDumpReading.Find(tutorial, "TutorialPanel").GetProperty("active").GetBoolean());
        // The pointed piece stands bright above the darkened board: its face between the picture and its edge.
        var lifted = Pieces(tutorial, "TutorialBoard").Single();
        var tutorialPng = Png.Read(Shot("tutorial.png"));
        Assert.True(Luma(tutorialPng, lifted.Centre + new Vector2(lifted.Bounds.Width * 0.43f, 0)) > 180, "tutorial: the pointed piece is not lit");
        // The background beside the board is dimmed, yet light enough that the board reads through it.
        float dimmed = Luma(tutorialPng, new Vector2(-480, 600));
        Assert.True(dimmed is > 100 and < 175, $"tutorial: the board's surroundings show at luma {dimmed:0} under the dim");

        var pause = Read(Shot("pause.json"));
        Assert.True(TreeDumpReading.Find(pause, "PausePanel").GetProperty("active").GetBoolean());
        AssertPanelShown(Png.Read(Shot("pause.png")), "pause");

        var back = Read(Shot("back.json"));
        Assert.Equal("HomeScene", back.GetProperty("scene").GetString());
        AssertNoErrorLines(dir);
    }

    [WindowFact]
    public void The_first_level_from_the_launch_screen_to_its_win_panel_with_three_stars_and_on_to_the_next_level()
    {
        using var dir = new TempDirectory();
        // Same seed, same deal: a first run reads the board as the lesson leaves it.
        var lesson = Tour.FirstLevelLesson;
        lesson.RunInWindow(x, dir);
        Directory.Delete(Path.Combine(dir.Path, DesktopProcess.DATA), recursive: true);
        var taps = ClearingTaps(Board(Read(Path.Combine(dir.Path, "board.json"))));

        File.WriteAllText(Path.Combine(dir.Path, "play.txt"), lesson.TextBefore("dump board.json")
            + Taps(taps, 0.5f) + "wait 4.5\nscreenshot win.png\ndump win.json\ntap-node PlayWinNextLevelBtn\nwait 3\ndump next.json\nquit\n");
        lesson.RunInWindow(x, dir, "play.txt");

        var win = Read(Path.Combine(dir.Path, "win.json"));
        var panel = TreeDumpReading.Find(win, "GameWinPanel");
        Assert.True(panel.GetProperty("active").GetBoolean());
        foreach (var star in new[] { "Star1", "Star2", "Star3" })
            Assert.Equal(PlayTimer.STAR_ON_SPRITE, TreeDumpReading.Find(panel, star).GetProperty("sprite").GetString());
        // After the coin's flight the balance shows the reward.
        Assert.Equal(TreeDumpReading.TextOf(panel, "WinCoinText"), TreeDumpReading.TextOf(panel, "CoinText"));
        var png = Png.Read(Path.Combine(dir.Path, "win.png"));
        var star2 = TreeDumpReading.RectOf(TreeDumpReading.Find(panel, "Star2")).Center;
        var (r, g, b, _) = At(png, star2);
        Assert.True(r > 200 && g > 150 && b < 120, $"the middle star is not lit gold: {r},{g},{b}");
        // Nothing of the board is drawn over the panel: its home button shows its cream face in its brown outline.
        var home = TreeDumpReading.RectOf(TreeDumpReading.Find(panel, "PlayBtnWinExit"));
        Assert.True(Luma(png, home.Center + new Vector2(home.Width * 0.35f, 0)) > 200, "the home button's face is covered");
        float outline = Enumerable.Range(0, 16).Min(i => Luma(png, new Vector2(home.XMax - 2 - i, home.Center.Y)));
        Assert.True(outline < 110, $"the home button's outline is covered (darkest {outline:0})");

        var next = Read(Path.Combine(dir.Path, "next.json"));
        Assert.Equal("Level 2", TreeDumpReading.TextOf(next, "LevelText"));
        Assert.False(TreeDumpReading.Find(next, "GameWinPanel").GetProperty("active").GetBoolean());
        AssertNoErrorLines(dir);
    }
}
