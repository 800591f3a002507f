using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Scenes;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.CanvasRects;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>
/// The play screen's motion in the real window, frame by frame: each frame's screenshot is read
/// with the tree dump of the same frame, so what is checked holds however fast the frames come.
/// </summary>
public class PlayMotionWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    /// <summary>Six layers, two of them coming in from above; the refresh is unlocked by then.</summary>
    const int SIX_LAYERS = 19;

    void Run(TempDirectory dir, string script)
    {
        File.WriteAllText(Path.Combine(dir.Path, "s.txt"), script);
        var run = DesktopProcess.Run(x, dir.Path, ["--scene", "PlayScene", "--seed", "3", "--script", "s.txt"]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
    }

    /// <summary>
    /// Script lines that take a screenshot of each of <paramref name="count"/> frames in a row, each
    /// with the tree as that frame drew it (a dump runs before the next frame's step).
    /// </summary>
    internal static string EveryFrame(string prefix, int count) => string.Concat(Enumerable.Range(0, count).Select(i =>
        string.Create(CultureInfo.InvariantCulture, $"screenshot {prefix}{i:000}.png\ndump {prefix}{i:000}.json\n")));

    /// <summary>The frames a run of <see cref="EveryFrame"/> took, in order.</summary>
    internal static IEnumerable<(JsonElement Dump, PngImage Png)> Frames(TempDirectory dir, string prefix, int count) =>
        Enumerable.Range(0, count).Select(i =>
        {
            string name = Path.Combine(dir.Path, string.Create(CultureInfo.InvariantCulture, $"{prefix}{i:000}"));
            return (Read(name + ".json"), Png.Read(name + ".png"));
        });

    static Rect RectOf(JsonElement dump, string name) => TreeDumpReading.RectOf(TreeDumpReading.Find(dump, name));

    static float MeanDifference(PngImage a, PngImage b, Rect canvas)
    {
        var (x0, y0) = Pixel(a, new Vector2(canvas.X, canvas.YMax));
        var (x1, y1) = Pixel(a, new Vector2(canvas.XMax, canvas.Y));
        double sum = 0;
        int n = 0;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++, n++)
            {
                var (r, g, bl, _) = a.GetPixel(px, py);
                var (r2, g2, b2, _) = b.GetPixel(px, py);
                sum += (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(bl - b2)) / 3.0;
            }
        return n == 0 ? 0 : (float)(sum / n);
    }

    static Rect Inset(Rect r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width - 2 * dx, r.Height - 2 * dy);

    [WindowFact]
    public void Layers_coming_in_and_lifted_away_by_a_refresh_pass_under_the_top_bar()
    {
        using var dir = new TempDirectory();
        DesktopProcess.WriteProgress(dir, SIX_LAYERS, boosters: 3);
        const int FRAMES = 45;
        Run(dir, EveryFrame("item02-opening-", FRAMES) + "wait 3\ntap-node PlayBtnRefresh\n" + EveryFrame("item02-refresh-", FRAMES)
            + "wait 4\nscreenshot item02-settled.png\ndump settled.json\nquit\n");

        var settled = Read(Path.Combine(dir.Path, "settled.json"));
        var rest = Png.Read(Path.Combine(dir.Path, "item02-settled.png"));
        // The bar's own pixels: the inside of the pause button and of the timer, and the level label's letters.
        var pause = RectOf(settled, "PlayPauseBtn");
        var timer = RectOf(settled, "PlayTimer");
        var label = RectOf(settled, "LevelText");
        var inner = new[] { Inset(pause, pause.Width * 0.3f, pause.Height * 0.3f), Inset(timer, 20, 8) };
        var letters = new List<Vector2>();
        for (float lx = label.X; lx < label.XMax; lx += 3)
            for (float ly = label.Y; ly < label.YMax; ly += 3)
                if (Luma(rest, new Vector2(lx, ly)) < 100) letters.Add(new Vector2(lx, ly));
        Assert.True(letters.Count > 30, "the level label shows no letters at rest");

        int crossings = 0;
        foreach (var (dump, png) in Frames(dir, "item02-opening-", FRAMES).Concat(Frames(dir, "item02-refresh-", FRAMES)))
        {
            // Only once the bar has slid into its place.
            if (Vector2.Distance(RectOf(dump, "PlayTimer").Center, timer.Center) > 1) continue;
            var crossing = Board(dump).Where(pc => Overlap(pc.Bounds, pause) || Overlap(pc.Bounds, timer) || Overlap(pc.Bounds, label)).ToList();
            if (crossing.Count == 0) continue;
            crossings++;
            string frame = dump.GetProperty("frame").GetInt32().ToString(CultureInfo.InvariantCulture);
            foreach (var part in inner)
                Assert.True(MeanDifference(png, rest, part) < 12, $"frame {frame}: the top bar at {part} is drawn over by {crossing.Count} pieces");
            int dimmed = letters.Count(l => Luma(png, l) > 130);
            Assert.True(dimmed <= letters.Count / 20, $"frame {frame}: {dimmed} of the label's {letters.Count} letter pixels are covered");
        }
        Assert.True(crossings > 0, "no frame caught a layer passing the top bar");
    }

    [WindowFact]
    public void Six_in_the_case_fill_their_wells_and_turn_its_rim_warm_red_until_an_undo_takes_one_back()
    {
        using var dir = new TempDirectory();
        int level = LevelToLose();
        var six = FillingTaps(Deal(x, dir, level, boosters: 3)).Take(GameManager.caseLimit - 1);
        Run(dir, "frames 150\n" + Taps(six, 0.4f) + "wait 1.5\nscreenshot item06-six.png\ndump six.json\nkey Ctrl+Z\nwait 1.5\nscreenshot item06-five.png\ndump five.json\nquit\n");

        var dump = Read(Path.Combine(dir.Path, "six.json"));
        var inCase = Pieces(dump, "PlayCasePanel").OrderBy(pc => pc.Centre.X).ToList();
        Assert.Equal(6, inCase.Count);
        for (int i = 0; i < inCase.Count; i++)
        {
            var well = RectOf(dump, "CaseSlot" + i.ToString(CultureInfo.InvariantCulture));
            var piece = inCase[i].Bounds;
            Assert.True(Vector2.Distance(well.Min, piece.Min) < 0.2f && Vector2.Distance(well.Max, piece.Max) < 0.2f, $"the piece at {piece} is not its well at {well}");
        }

        // Along the tray's top rim, and the glow just outside it: far redder with six than with five.
        var tray = RectOf(dump, "PlayCaseTray");
        float Redness(PngImage png)
        {
            float sum = 0;
            int n = 0;
            for (float rx = tray.X + 80; rx < tray.XMax - 80; rx += 20, n += 2)
                foreach (float ry in new[] { tray.YMax - 6, tray.YMax + 6 })
                {
                    var (r, g, _, _) = At(png, new Vector2(rx, ry));
                    sum += r - g;
                }
            return sum / n;
        }
        float warned = Redness(Png.Read(Path.Combine(dir.Path, "item06-six.png")));
        float calm = Redness(Png.Read(Path.Combine(dir.Path, "item06-five.png")));
        Assert.Equal(5, Pieces(Read(Path.Combine(dir.Path, "five.json")), "PlayCasePanel").Count);
        Assert.True(warned > calm + 20, $"the rim is no redder with six ({warned:0}) than with five ({calm:0})");
    }

    [WindowFact]
    public void A_triple_flashes_its_three_slots_bright_in_the_frame_it_starts_to_vanish()
    {
        using var dir = new TempDirectory();
        int level = LevelToLose();
        var three = Deal(x, dir, level).Where(pc => !pc.Covered).GroupBy(pc => pc.Picture)
            .First(g => g.Count() >= 3).Take(3).Select(pc => pc.Centre).ToList();

        const int FRAMES = 50;
        Run(dir, "frames 150\n" + string.Concat(three.Select(c => $"tap {Point(c)}\n")) + EveryFrame("item05-triple-", FRAMES) + "quit\n");

        // The frame the removal starts places a flash over the three: it is drawn there at its brightest.
        // The flights take a frame at least, so the frame before shows the pieces as they landed.
        var frames = Frames(dir, "item05-triple-", FRAMES).ToList();
        var idle = RectOf(frames[0].Dump, "TripleFlash");
        int start = frames.FindIndex(f => Vector2.Distance(RectOf(f.Dump, "TripleFlash").Center, idle.Center) > 1);
        Assert.True(start > 0, $"the flash was placed in frame {start} of the run");
        var slots = Inset(RectOf(frames[start].Dump, "TripleFlash"), TripleBursts.FLASH_MARGIN + 4, TripleBursts.FLASH_MARGIN + 4);
        float bright = MeanLuma(frames[start].Png, slots), before = MeanLuma(frames[start - 1].Png, slots);
        Assert.True(bright > before + 15, $"the flash ({bright:0}) is no brighter than the landed pieces ({before:0})");
    }

    /// <summary>The nodes of that name drawn in the dump's frame: active, and under active parents.</summary>
    static List<JsonElement> Shown(JsonElement dump, string name)
    {
        var found = new List<JsonElement>();
        void Walk(JsonElement node)
        {
            if (!node.GetProperty("active").GetBoolean()) return;
            if (node.GetProperty("name").GetString() == name) found.Add(node);
            if (node.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Walk(c);
        }
        foreach (var root in dump.GetProperty("nodes").EnumerateArray()) Walk(root);
        return found;
    }

    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R >= 230 && p.G >= 150 && p.G <= 225 && p.B <= 120;

    static bool White((byte R, byte G, byte B, byte A) p) => p.R >= 248 && p.G >= 248 && p.B >= 248;

    [WindowFact]
    public void A_quick_second_triple_pops_in_gold_and_white_sparkles_and_its_rank_over_the_case()
    {
        using var dir = new TempDirectory();
        var threes = Deal(x, dir, LevelToLose()).Where(pc => !pc.Covered).GroupBy(pc => pc.Picture)
            .Where(g => g.Count() >= 3).Take(2).Select(g => g.Take(3).Select(pc => pc.Centre)).ToList();
        Assert.Equal(2, threes.Count);
        const int FRAMES = 45;
        Run(dir, "frames 150\n" + Taps(threes[0], 0.1f) + "wait 0.3\n" + string.Concat(threes[1].Select(c => $"tap {Point(c)}\n"))
            + EveryFrame("item05-combo-", FRAMES) + "quit\n");

        var frames = Frames(dir, "item05-combo-", FRAMES).ToList();
        // The rank shows from the frame the second triple pops; the frame before, its pieces were still gathering.
        int pop = frames.FindIndex(f => Shown(f.Dump, "TripleRank").Count > 0);
        Assert.True(pop > 0, $"the rank showed in frame {pop} of the run");
        var tray = RectOf(frames[pop].Dump, "PlayCaseTray");
        // Over the case and just above it, where the sparkles fly and the rank rises.
        var around = new Rect(tray.X, tray.Y, tray.Width, tray.Height + TripleBursts.RANK_RISE);
        float gold0 = Share(frames[pop - 1].Png, around, Gold), white0 = Share(frames[pop - 1].Png, around, White);
        float gold = 0, white = 0;
        foreach (var (_, png) in frames.Skip(pop).Take(6))
        {
            gold = MathF.Max(gold, Share(png, around, Gold));
            white = MathF.Max(white, Share(png, around, White));
        }
        Assert.True(gold > gold0 + 0.01f, $"gold over the case: {gold:P2} in the burst, {gold0:P2} before it");
        Assert.True(white > white0 + 0.002f, $"white over the case: {white:P2} in the burst, {white0:P2} before it");
        // Frames come as fast as the machine allows and the rank rises and fades on the clock, so
        // each of the frames it shows in is read where its own dump puts it.
        float rankGold = 0;
        foreach (var (dump, png) in frames.Skip(pop).Take(6))
        {
            var rank = Shown(dump, "TripleRank").SingleOrDefault();
            if (rank.ValueKind == JsonValueKind.Undefined) continue;
            Assert.Equal("x2", rank.GetProperty("text").GetString());
            rankGold = MathF.Max(rankGold, Share(png, TreeDumpReading.RectOf(rank), Gold));
        }
        Assert.True(rankGold > 0.05f, $"the rank is not drawn in gold ({rankGold:P1} of its place at most)");
    }

    [WindowFact]
    public void On_the_way_home_every_frame_shows_the_bars_or_home_s_halves_or_black()
    {
        using var dir = new TempDirectory();
        DesktopProcess.WriteProgress(dir, SIX_LAYERS);
        const int FRAMES = 100;
        Run(dir, "frames 150\ntap-node PlayPauseBtn\nwait 1\ntap-node PauseBtnHome\n" + EveryFrame("followup-home-", FRAMES) + "quit\n");

        int blackPlay = 0, blackHome = 0, home = 0;
        foreach (var (dump, png) in Frames(dir, "followup-home-", FRAMES))
        {
            string scene = dump.GetProperty("scene").GetString()!;
            bool content = scene == PlayScene.NAME
                ? new[] { "TopPanel", "PlayCaseTray", "BotBtnPanel" }.Any(n => HalfOnScreen(RectOf(dump, n)))
                : HalfOnScreen(RectOf(dump, "Logo")) && HalfOnScreen(RectOf(dump, "StartGame"));
            if (scene == HomeScene.NAME) home++;
            if (content) continue;
            float luma = MeanLuma(png, Screen);
            string frame = dump.GetProperty("frame").GetInt32().ToString(CultureInfo.InvariantCulture);
            Assert.True(luma < 40, $"frame {frame} of {scene} shows the background without its content (luma {luma:0})");
            if (scene == PlayScene.NAME) blackPlay++;
            else blackHome++;
        }
        Assert.True(home > 0, "home never opened");
        Assert.True(blackPlay > 0 && blackHome > 0, $"no black frame on the way out ({blackPlay}) or in ({blackHome})");
    }
}
