/*
 * Runs the game in a real window, through a Tour or through Run with a script of its own, and
 * afterwards reads the screenshots and tree dumps left in the test's temporary directory. The dump
 * tells where a node is, in canvas units, and the screenshot tells whether something was drawn
 * there; most checks join the two. Colours are judged by loose thresholds rather than exact
 * values. The run has to finish before its files are read, and the directory has to outlive the
 * reading.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>Moments of the look in the real window, each read from its screenshot and its tree dump.</summary>
public class LookWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    /// <summary>
    /// Writes the script into the directory and plays it with a fixed seed, so that repeated runs
    /// start from the same randomness. A nonzero exit code fails at once with the game's own
    /// output, before a missing file could hide the cause.
    /// </summary>
    void Run(TempDirectory dir, string scene, string script, params string[] more)
    {
        File.WriteAllText(Path.Combine(dir.Path, "s.txt"), script);
        var run = DesktopProcess.Run(x, dir.Path, ["--scene", scene, "--seed", "3", "--script", "s.txt", .. more]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
    }

    /// <summary>
    /// Red must lead blue clearly and green must lie above blue too, which keeps plain red out:
    /// (240, 150, 40) passes, (220, 40, 40) does not.
    /// </summary>
    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.R > p.B + 90 && p.G > p.B + 20;

    /// <summary>The node of that name whose child <paramref name="child"/> reads <paramref name="text"/>.</summary>
    static JsonElement WithText(JsonElement dump, string name, string child, string text)
    {
        // Searches depth first and keeps the first match; once it is set, the remaining calls
        // return at once. The text is compared on direct children only, which tells apart nodes
        // that share a name, such as the items of a list.
        JsonElement? found = null;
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

    /// <summary>
    /// Two levels far apart, because no single fixed scroll position could put both in the middle.
    /// </summary>
    [WindowTheory]
    [InlineData(38)]
    [InlineData(142)]
    public void The_level_map_opens_on_the_latest_level_drawn_whole_in_the_middle_of_the_screen(int level)
    {
        using var dir = new TempDirectory();
        DesktopProcess.WriteProgress(dir, level);
        Tour.LevelMap.RunInWindow(x, dir);

        var dump = Read(Path.Combine(dir.Path, "map.json"));
        var view = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "Viewport"));
        // Progress counts levels from zero while the map's labels count from one: progress 38
        // looks for the item labelled 39.
        var latest = TreeDumpReading.RectOf(WithText(dump, "LevelShowItem", "LvlTxt", (level + 1).ToString(CultureInfo.InvariantCulture)));
        Assert.True(latest.Y >= view.Y && latest.YMax <= view.YMax, $"level {level + 1} at {latest}, view {view}");
        Assert.True(MathF.Abs(latest.Center.Y - view.Center.Y) < 2f, $"level {level + 1} at {latest} is not in the middle of {view}");

        // Its orange face is on the screen, beside its number.
        var png = Png.Read(Path.Combine(dir.Path, "map.png"));
        // Canvas y runs upwards, so this point lies left of the item's centre and a little above
        // it, clear of the number.
        var face = At(png, latest.Center + new Vector2(-62, 20));
        Assert.True(Orange(face), $"no orange level button at {latest.Center}: {face}");
    }

    /// <summary>Pixels of a canvas rectangle that are nearly white.</summary>
    static int WhitePixels(PngImage png, Rect canvas)
    {
        // Pixel rows run downwards and canvas y upwards, so the top left pixel comes from YMax and
        // the bottom right one from Y. The loops leave out the right and bottom edges.
        var (x0, y0) = Pixel(png, new Vector2(canvas.X, canvas.YMax));
        var (x1, y1) = Pixel(png, new Vector2(canvas.XMax, canvas.Y));
        int white = 0;
        for (int y = y0; y < y1; y++)
            for (int xx = x0; xx < x1; xx++)
            {
                var (r, g, b, _) = png.GetPixel(xx, y);
                if (r > 225 && g > 225 && b > 225) white++;
            }
        return white;
    }

    [WindowFact]
    public void A_pressed_caption_is_white_again_when_its_panel_comes_back()
    {
        using var dir = new TempDirectory();
        Tour.PauseAgain.RunInWindow(x, dir);

        var dump = Read(Path.Combine(dir.Path, "pause.json"));
        // The label is looked up inside its button, so that a Label elsewhere in the tree cannot
        // be taken for it.
        var caption = TreeDumpReading.RectOf(TreeDumpReading.Find(TreeDumpReading.Find(dump, "PauseExitBtn"), "Label"));
        var png = Png.Read(Path.Combine(dir.Path, "pause.png"));
        Assert.True(WhitePixels(png, caption) > 40, "the Continue caption is not white after its press");
    }

    static float LumaOf((byte R, byte G, byte B, byte A) p) => 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;

    /// <summary>A caption drawn: its pill light at its left end, dark text in its middle.</summary>
    static void AssertCaptionDrawn(PngImage png, JsonElement dump, string name, string text)
    {
        var node = TreeDumpReading.Find(dump, name);
        Assert.True(node.GetProperty("active").GetBoolean(), $"{name} is not shown");
        Assert.Equal(text, TreeDumpReading.TextOf(node, "Text"));
        var pill = TreeDumpReading.RectOf(node);
        Assert.True(Luma(png, new Vector2(pill.X + 30, pill.Center.Y)) > 180, $"{name}'s pill is not drawn");
        // The middle three fifths of the pill, 40 units high: in a pill 500 wide it runs from 100
        // to 400 units in, clear of the point sampled at the left end.
        var middle = new Rect(pill.Center.X - pill.Width * 0.3f, pill.Center.Y - 20, pill.Width * 0.6f, 40);
        Assert.True(DarkShare(png, middle, 110) > 0.04f, $"{name}'s text is not drawn");
    }

    /// <summary>
    /// A player at a level index at its first loss, the case full, with the fail panel in and the
    /// network's every ad filled; answers the dump and the screenshot.
    /// </summary>
    (JsonElement Dump, PngImage Png, TempDirectory Dir) Lost(string after)
    {
        // Handed on to the caller, who has to dispose it, since a test may still read files from
        // it.
        var dir = new TempDirectory();
        int level = LevelToLose();
        // The taps are worked out from the deal for this level, so the run below has to meet the
        // same deal for them to fill the case.
        var taps = FillingTaps(Deal(x, dir, level));
        // The panel is captured before the steps in after run, so the returned dump and screenshot
        // show it untouched; steps that change it need captures of their own. Each piece of after
        // must end in a line break, or quit would join its last step.
        Run(dir, "PlayScene", "frames 150\n" + START_ADS + Taps(taps, 0.4f) + "wait 3\nscreenshot item04-fail-panel.png\ndump fail.json\n" + after + "quit\n", "--setting", "adFillRate=1");
        return (Read(Path.Combine(dir.Path, "fail.json")), Png.Read(Path.Combine(dir.Path, "item04-fail-panel.png")), dir);
    }

    [WindowFact]
    public void The_fail_panels_coin_counter_leaves_the_top_bar_in_sight_and_a_video_closed_early_leaves_what_the_coin_revive_needs_with_a_word_why()
    {
        // The video closed at its card's upper right a second in, the network's next one a second or more away.
        var (dump, png, dir) = Lost("tap-node PlayBtnFailReviveByAds\nwait 1\ntap 440 860\nwait-node NoVideoNote\nframes 20\nscreenshot item11-no-video.png\ndump novideo.json\n");
        using var _ = dir;
        var counter = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "CoinCase"));
        var pause = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "PlayPauseBtn"));
        var timer = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "PlayTimer"));
        // The counter's pill is drawn light; the pause button and the timer's left end show through the dim backdrop as themselves.
        Assert.True(Luma(png, counter.Center + new Vector2(60, 30)) > 170, "the coin counter is not drawn");
        // Sampled above the button's centre. It must still be warm in colour yet darker than 150:
        // the dim backdrop lies over it, but not the light pill, which reads above 170.
        var p = At(png, pause.Center + new Vector2(0, pause.Height * 0.3f));
        Assert.True(p.R > p.B + 30 && LumaOf(p) < 150, $"the pause button is covered: {p}");
        Assert.True(Luma(png, new Vector2(timer.X + 40, timer.Center.Y)) < 110, "the timer's end is covered");

        // From here on, after is the state once the video was closed, while dump is still the
        // panel as it first came in.
        var after = Read(Path.Combine(dir.Path, "novideo.json"));
        var shot = Png.Read(Path.Combine(dir.Path, "item11-no-video.png"));
        AssertCaptionDrawn(shot, after, "NoVideoNote", "No video right now");
        Assert.True(TreeDumpReading.Find(after, "GameFailPanel").GetProperty("active").GetBoolean());
        Assert.False(TreeDumpReading.Find(after, "PlayBtnFailReviveByAds").GetProperty("active").GetBoolean());
        // No coins: no revive button that could only refuse, but the line of what it needs, where it would stand.
        Assert.False(TreeDumpReading.Find(after, "PlayBtnFailReviveByGold").GetProperty("active").GetBoolean());
        var needs = TreeDumpReading.Find(after, "ReviveNeedsCoins");
        Assert.True(needs.GetProperty("active").GetBoolean());
        Assert.Equal(ReviveNeedsCoinsLine.LINE, needs.GetProperty("text").GetString());
        Assert.Equal("Sentence", needs.GetProperty("face").GetString());
        var line = TreeDumpReading.RectOf(needs);
        // Taken from the earlier dump, where the video button was still shown; the line has to
        // stand exactly where that button stood.
        var video = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "PlayBtnFailReviveByAds"));
        Assert.Equal(video.Center, line.Center);
        // This point lies 200 units right of the centre, away from most of the text, where a
        // button's green would show.
        var (r, g, b, _) = At(shot, line.Center + new Vector2(200, 0));
        Assert.False(g > r + 30 && g > b + 30, $"a green button is still drawn where the line stands: {r},{g},{b}");
        float text = TextShare(shot, new Rect(line.Center.X - 220, line.Center.Y - 20, 440, 40));
        Assert.True(text > 0.06f, $"the line's text covers {text:P1} of its middle");
    }

    [WindowFact]
    public void The_lesson_and_an_unlock_say_what_to_do_in_a_caption_and_the_hand_keeps_off_the_count_badge()
    {
        using var dir = new TempDirectory();
        Tour.LessonCaption.RunInWindow(x, dir);
        AssertCaptionDrawn(Png.Read(Path.Combine(dir.Path, "item07-tutorial.png")), Read(Path.Combine(dir.Path, "tutorial.json")), "TutorialCaption", "Tap the apple");

        // The first run left its data here. Without deleting it the second run could start from
        // that progress instead of from the level written next.
        Directory.Delete(Path.Combine(dir.Path, "data"), recursive: true);
        DesktopProcess.WriteProgress(dir, BoosterUnlockLogic.Undo_Unlock_Lvl);
        // layer is a count and the panels are numbered from zero, so a level of three layers has
        // its top pieces in subLevelPanel2.
        int top = Repository.Levels()[BoosterUnlockLogic.Undo_Unlock_Lvl].layer - 1;
        Run(dir, "PlayScene", $"frames 150\ntap-node subLevelPanel{top}/PlayPiece\nwait 1.5\nscreenshot item07-unlock.png\ndump unlock.json\nquit\n");
        var png = Png.Read(Path.Combine(dir.Path, "item07-unlock.png"));
        var dump = Read(Path.Combine(dir.Path, "unlock.json"));
        AssertCaptionDrawn(png, dump, "BoosterCaption", "New: Undo takes back your last move");

        // Round the badge, just outside its disc, no pixel is the hand's white.
        var badge = TreeDumpReading.RectOf(TreeDumpReading.Find(dump, "PlayUndoBoosterBtn"));
        int white = 0;
        for (int a = 0; a < 36; a++)
        {
            // Points 10 degrees apart on a circle 6 units outside the badge: for a badge 60 wide
            // the radius is 36.
            var at = badge.Center + (badge.Width / 2 + 6) * new Vector2(MathF.Cos(a * MathF.Tau / 36), MathF.Sin(a * MathF.Tau / 36));
            var c = At(png, at);
            if (c.R > 215 && c.G > 215 && c.B > 215) white++;
        }
        Assert.True(white == 0, $"{white} of 36 points round the badge are the hand's white");
    }

    [WindowFact]
    public void From_the_launch_screens_black_no_frame_shows_home_without_its_content()
    {
        using var dir = new TempDirectory();
        const int SHOTS = 80;
        var script = new StringBuilder("wait 1.5\n");
        // Captures 80 frames in a row, so that a bare background lasting a single frame is caught
        // as well. The two-digit numbers must match the names read back below.
        for (int i = 0; i < SHOTS; i++) script.Append(CultureInfo.InvariantCulture, $"frames 1\nscreenshot item08-launch-{i:00}.png\n");
        Run(dir, "LaunchScene", script.Append("dump home.json\nquit\n").ToString());
        Assert.Equal("HomeScene", Read(Path.Combine(dir.Path, "home.json")).GetProperty("scene").GetString());

        bool wasBlack = false;
        int black = 0, home = 0;
        for (int i = 0; i < SHOTS; i++)
        {
            var png = Png.Read(Path.Combine(dir.Path, $"item08-launch-{i:00}.png"));
            long sum = 0;
            int green = 0;
            // Every fourth pixel of every fourth row is enough to judge a frame and keeps 80
            // screenshots quick to read.
            for (int y = 0; y < png.Height; y += 4)
                for (int xx = 0; xx < png.Width; xx += 4)
                {
                    var (r, g, b, _) = png.GetPixel(xx, y);
                    sum += (r * 299 + g * 587 + b * 114) / 1000;
                    // Green however dim the cover still leaves it; the cream background is never green.
                    if (g > 25 && g * 10 > r * 13 && g * 10 > b * 13) green++;
                }
            // The divisor is the number of samples, rounded up as the loops do: a height of 10
            // gives rows 0, 4 and 8, and (10 + 3) / 4 is 3.
            float mean = sum / (float)((png.Height + 3) / 4 * ((png.Width + 3) / 4));
            // A home frame still so dim under the cover that its mean stays below 50 counts as
            // black too and is not checked for content.
            bool isBlack = mean < 50;
            if (isBlack) { wasBlack = true; black++; continue; }
            // Frames before the first black one still show the launch screen, where no Play button
            // is expected.
            if (!wasBlack) continue;
            // Past the launch screen's black: home with its green Play button, never its bare background.
            Assert.True(green > 300, $"frame {i} shows home's background alone (mean {mean:0}, {green} green samples)");
            home++;
        }
        // Both phases must have been captured; otherwise the loop could have passed without
        // checking a single home frame.
        Assert.True(black > 0 && home > 0, $"{black} black frames, {home} home frames");
    }

    [WindowFact]
    public void One_tap_opens_the_leaderboard_card_saying_it_signs_in_then_the_board_on_it_with_its_close_button()
    {
        using var dir = new TempDirectory();
        Tour.Leaderboard.RunInWindow(x, dir);

        // A frame after the tap the card is up; unless the sign-in has answered already, it says it signs in.
        var signing = Read(Path.Combine(dir.Path, "note.json"));
        if (!TreeDumpReading.Names(signing).Contains("Board1"))
        {
            var first = TreeDumpReading.Find(signing, "Card");
            Assert.Equal("Signing in…", TreeDumpReading.TextOf(first, "Status"));
            var status = TreeDumpReading.RectOf(TreeDumpReading.Find(first, "Status"));
            Assert.True(DarkShare(Png.Read(Path.Combine(dir.Path, "item10-signing-in.png")), status, 110) > 0.04f, "the sign-in's line is not drawn");
        }

        var board = Read(Path.Combine(dir.Path, "board.json"));
        var png = Png.Read(Path.Combine(dir.Path, "item10-leaderboard.png"));
        var card = TreeDumpReading.RectOf(TreeDumpReading.Find(board, "Card"));
        var close = TreeDumpReading.RectOf(TreeDumpReading.Find(board, "CloseButton"));
        // For upright rectangles, two opposite corners inside mean that the whole button is
        // inside.
        Assert.True(card.Contains(close.Min) && card.Contains(close.Max), $"the close button at {close} is off the card at {card}");
        Assert.True(Orange(At(png, close.Center + new Vector2(-close.Width * 0.3f, 0))), "the close button is not drawn");
        Assert.Equal("Brindle total stars", TreeDumpReading.TextOf(board, "BoardTitle"));
        Assert.Equal("Reached", TreeDumpReading.TextOf(TreeDumpReading.Find(board, "Columns"), "Reached"));
        // The card ends a little below its third row: the backdrop shows under it.
        var last = TreeDumpReading.RectOf(TreeDumpReading.Find(board, "Row3"));
        // Y is the lower edge, as canvas y runs upwards, so the difference is the strip of card
        // below the last row.
        Assert.True(last.Y - card.Y < 150, $"the card runs {last.Y - card.Y} below its last row");
        Assert.True(Luma(png, new Vector2(0, card.Y - 60)) < 60, "the backdrop under the card is not dark");
    }

    [WindowFact]
    public void An_ellipsis_is_drawn_as_three_dots_not_a_question_mark()
    {
        using var dir = new TempDirectory();
        Tour.AdsLoading.RunInWindow(x, dir);
        var dump = Read(Path.Combine(dir.Path, "ads.json"));
        Assert.Equal("Loading ads…", TreeDumpReading.TextOf(dump, "AdsStatus"));
        var png = Png.Read(Path.Combine(dir.Path, "item12-ads-preview.png"));
        // A strip of the canvas 1000 wide and 120 high around the status line; the upper edge,
        // 580, gives the smaller pixel row.
        var (x0, y0) = Pixel(png, new Vector2(-500, 580));
        var (x1, y1) = Pixel(png, new Vector2(500, 460));
        // The ink of the line, and of its last glyph: the dots sit on the line's foot, a '?' reaches its top.
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        bool Ink(int px, int py) => LumaOf(png.GetPixel(px, py)) < 110;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
                if (Ink(px, py)) { left = Math.Min(left, px); right = Math.Max(right, px); top = Math.Min(top, py); bottom = Math.Max(bottom, py); }
        // With no ink found, right stays at -1 and left at its maximum, so this fails before the
        // sizes below are worked out.
        Assert.True(right > left, "the status line is not drawn");
        int glyph = Math.Max(2, (right - left) / 14);
        // The topmost inked row in those last columns. The column at right holds ink by the way it
        // was found, so this is always set.
        int lastTop = int.MaxValue;
        for (int py = top; py <= bottom; py++)
            for (int px = right - glyph; px <= right; px++)
                if (Ink(px, py)) lastTop = Math.Min(lastTop, py);
        // Rows count downwards, so a larger number is lower: for a line from row 100 to 120 the
        // last glyph must start below row 111.
        Assert.True(lastTop > top + (bottom - top) * 0.55f, $"the last glyph reaches row {lastTop} of the line's {top}..{bottom}: not an ellipsis");
    }
}
