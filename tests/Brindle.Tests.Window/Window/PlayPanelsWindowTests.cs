/*
 * Drives the play scene by script in a real window, then checks the tree dump for which nodes are
 * active and where they lie, and the screenshot for how they are drawn. Each test writes its
 * script, waits out the opening frames before tapping, and reads its files only after the run has
 * ended. Positions from the dump choose the pixels to sample.
 */
using System.Numerics;
using Brindle.Scenes;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>The play screen's presentations in the real window: a booster unlock with its hand, and the fail panel.</summary>
public class PlayPanelsWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    [WindowFact]
    public void The_first_tap_of_the_fifth_level_unlocks_undo_with_the_hand_over_a_darkened_screen()
    {
        using var dir = new TempDirectory();
        DesktopProcess.WriteProgress(dir, 4);
        // Panels are numbered from 0, so the last layer is the count less one: three layers give
        // subLevelPanel2.
        int top = Repository.Levels()[4].layer - 1;
        DesktopProcess.RunPlay(x, dir, $"frames 150\ntap-node subLevelPanel{top}/PlayPiece\nwait 1.5\nscreenshot unlock.png\ndump unlock.json\nquit\n");

        var dump = Read(Path.Combine(dir.Path, "unlock.json"));
        Assert.True(TreeDumpReading.Find(dump, "BoosterCover").GetProperty("active").GetBoolean());
        var hand = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "HandPointDown"));
        var undo = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "PlayBtnUndo"));
        var fingertip = hand.Min + PlayScene.HAND_TIP;
        // The fingertip may be off the button's centre by up to three quarters of its width, in
        // any direction.
        Assert.True(Vector2.Distance(fingertip, undo.Center) < undo.Width * 0.75f, $"the hand at {hand} does not point at the undo button at {undo}");

        // The lifted button stands bright in the spotlight; the board behind is dark.
        var png = Png.Read(Path.Combine(dir.Path, "unlock.png"));
        // Three tenths of the height above the centre is still inside the button, whose edge is at
        // five tenths.
        Assert.True(Luma(png, undo.Center + new Vector2(0, undo.Height * 0.3f)) > Luma(png, new Vector2(-480, 300)) + 60, "the undo button is not lit above the cover");
    }

    [WindowFact]
    public void A_full_case_darkens_and_the_fail_panel_offers_the_video_revive()
    {
        using var dir = new TempDirectory();
        int level = LevelToLose();
        // The taps come from reading the deal first, so they fill the case only if the run below
        // deals the same pieces.
        var taps = FillingTaps(Deal(x, dir, level));

        // Every ad filled: the network's video is ready long before the case fills.
        DesktopProcess.RunPlay(x, dir, "frames 150\n" + START_ADS + Taps(taps, 0.4f) + "wait 3\nscreenshot fail.png\ndump fail.json\nquit\n", "--setting", "adFillRate=1");

        var dump = Read(Path.Combine(dir.Path, "fail.json"));
        var panel = TreeDumpReading.Find(dump, "GameFailPanel");
        Assert.True(panel.GetProperty("active").GetBoolean());
        Assert.True(TreeDumpReading.Find(panel, "PlayBtnFailReviveByAds").GetProperty("active").GetBoolean());
        // One revive is offered at a time: with a video ready, the gold button must be hidden.
        Assert.False(TreeDumpReading.Find(panel, "PlayBtnFailReviveByGold").GetProperty("active").GetBoolean());
        var png = Png.Read(Path.Combine(dir.Path, "fail.png"));
        var revive = TreeDumpReading.RectOf(TreeDumpReading.Find(panel, "PlayBtnFailReviveByAds")).Center;
        var (r, g, b, _) = At(png, revive + new Vector2(200, 0));
        // Green must lead both other channels by more than 30, so a grey or white pixel fails.
        Assert.True(g > r + 30 && g > b + 30, $"the video revive is not drawn green: {r},{g},{b}");
    }
}
