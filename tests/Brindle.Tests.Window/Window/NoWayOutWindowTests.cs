using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>The note that nothing held gets the player out, in the real window: played into, drawn, and gone with a refresh.</summary>
public class NoWayOutWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    /// <summary>One piece each of six pictures: with them in the case, any seventh fills it.</summary>
    const int SINGLES = GameManager.caseLimit - 1;

    /// <summary>The first level past the unlocks with pictures enough for six singles and more.</summary>
    static int LevelWithManyPictures()
    {
        var levels = Repository.Levels();
        return Enumerable.Range(12, levels.Count - 12).First(i => levels[i].type > SINGLES);
    }

    [WindowFact]
    public void Six_singles_in_the_case_show_the_note_above_it_in_cream_and_brown_and_a_refresh_takes_it_away()
    {
        using var dir = new TempDirectory();
        int level = LevelWithManyPictures();
        var singles = SinglesTaps(Deal(x, dir, level, boosters: 0), SINGLES);
        // No undo or hint to press, and whatever a refresh deals, the next piece fills the case.
        DesktopProcess.WriteStore(dir, "{\"ints\": {\"Coins\": 0, \"Level\": " + level + ", \"Tutorial\": 0, \"Undo\": 0, \"Hints\": 0, \"Refresh\": 2}, \"strings\": {}}");

        // The same deal again: five taps, a look while they fly, the sixth, and the note once decided.
        string taps = string.Concat(singles.Take(SINGLES - 1).Select(p => $"tap {Point(p)}\nframes 2\n"));
        DesktopProcess.RunPlay(x, dir, "wait-node PlayPauseBtn\n" + taps + "screenshot before.png\n" + $"tap {Point(singles[^1])}\n"
            + "wait-node NoWayOutNote\nwait-text NoWayOutNote/Text " + NoWayOutNotice.RESTART_LINE + "\n"
            // Past the note's fade in: frames last at least a sixtieth of a second each.
            + "frames 40\nscreenshot lost.png\ndump lost.json\nkey R\nframes 1\ndump refreshed.json\nquit\n");

        var lost = Read(Path.Combine(dir.Path, "lost.json"));
        var note = TreeDumpReading.Find(lost, "NoWayOutNote");
        Assert.True(note.GetProperty("active").GetBoolean());
        Assert.Equal(NoWayOutNotice.RESTART_LINE, TreeDumpReading.Find(note, "Text").GetProperty("text").GetString());
        var pill = TreeDumpReading.RectOf(note);
        var tray = TreeDumpReading.RectOf(TreeDumpReading.Find(lost, "PlayCaseTray"));
        Assert.True(pill.Y > tray.YMax - 10 && pill.Y < tray.YMax + 100, $"the note at {pill} is not just above the case at {tray}");

        var png = Png.Read(Path.Combine(dir.Path, "lost.png"));
        var before = Png.Read(Path.Combine(dir.Path, "before.png"));
        // The pill's cream, clear of its text inside the rounded left end.
        var (r, g, b, _) = At(png, new Vector2(pill.X + 20, pill.Center.Y));
        Assert.True(r > 225 && g > 205 && b > 170 && r >= b + 10, $"the note is not drawn in cream: {r},{g},{b}");
        // Its line of text in the brown of every text, where the frame before showed little of it.
        var line = new Rect(pill.X + 60, pill.Center.Y - 14, pill.Width - 120, 28);
        float text = TextShare(png, line), textBefore = TextShare(before, line);
        Assert.True(text > 0.06f && text > 3 * textBefore, $"the note's text covers {text:P1} of its line (before: {textBefore:P1})");

        var refreshed = Read(Path.Combine(dir.Path, "refreshed.json"));
        Assert.False(TreeDumpReading.Find(refreshed, "NoWayOutNote").GetProperty("active").GetBoolean(), "the note stayed after the refresh was pressed");
        Assert.Contains("No way out: the position is proven lost", File.ReadAllText(Path.Combine(dir.Path, "data", "brindle.log")));
    }
}
