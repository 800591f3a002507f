/*
 * Writes a store with ReduceMotion set, runs the game under a script that captures numbered
 * frames, then reads the captures back and compares rectangles. Shown gathers the nodes of one
 * name from a dump, and AssertInPlace holds each frame's rectangles against those of a resting
 * dump, so a slide or a swell fails while a fade in place passes. The prefix and count given to
 * EveryFrame when a script is written must match those given to Frames when it is read. The store
 * must be on disk before the game starts.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>
/// The settings' "Reduce motion" on, in the real window of a tall and a wide shape, frame by frame:
/// each frame's tree dump is read with its screenshot, and nothing that is drawn leaves its place.
/// </summary>
public class ReducedMotionWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    const string WIDE = "1280x720";

    /// <summary>
    /// A null size adds no arguments, so that case runs in the shape the game opens with by
    /// default.
    /// </summary>
    static string[] Size(string? size) => size == null ? [] : ["--window-size", size];

    static string EveryFrame(string prefix, int count) => PlayMotionWindowTests.EveryFrame(prefix, count);

    /// <summary>
    /// A list, because the tests walk the frames more than once and take the last one with ^1 as
    /// the resting state.
    /// </summary>
    static List<(JsonElement Dump, PngImage Png)> Frames(TempDirectory dir, string prefix, int count) => PlayMotionWindowTests.Frames(dir, prefix, count).ToList();

    /// <summary>The nodes of that name drawn in the dump's frame, with their rectangles.</summary>
    static List<(JsonElement Node, Rect Rect)> Shown(JsonElement dump, string name)
    {
        var found = new List<(JsonElement, Rect)>();
        void Walk(JsonElement node)
        {
            // An inactive node ends the walk for its whole subtree, so an active child under a
            // hidden parent does not count as drawn.
            if (!node.GetProperty("active").GetBoolean()) return;
            if (node.GetProperty("name").GetString() == name) found.Add((node, TreeDumpReading.RectOf(node)));
            if (node.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Walk(c);
        }
        foreach (var root in dump.GetProperty("nodes").EnumerateArray()) Walk(root);
        return found;
    }

    /// <summary>
    /// Comparing both corners catches a change of size as well as a shift. The limit is on
    /// distance, not on each axis: off by 0.4 in x and y is about 0.57 and passes, off by 0.5 in
    /// both is about 0.71 and fails.
    /// </summary>
    static bool Same(Rect a, Rect b) => Vector2.Distance(a.Min, b.Min) < 0.6f && Vector2.Distance(a.Max, b.Max) < 0.6f;

    static string FrameOf(JsonElement dump) => dump.GetProperty("frame").GetInt32().ToString(CultureInfo.InvariantCulture);

    /// <summary>In every frame, each node of <paramref name="name"/> drawn with a size stands where it stands at <paramref name="rest"/>.</summary>
    static void AssertInPlace(IEnumerable<(JsonElement Dump, PngImage Png)> frames, JsonElement rest, string name)
    {
        var places = Shown(rest, name).Select(n => n.Rect).ToList();
        // A name missing from the resting dump fails here; otherwise frames that lack it too would
        // pass with nothing compared.
        Assert.NotEmpty(places);
        // A frame that does not draw the name passes, so callers that need the node to appear
        // assert that separately. With several nodes of one name, a rectangle may match any of the
        // resting places.
        foreach (var (dump, _) in frames)
            foreach (var (_, rect) in Shown(dump, name))
                if (rect.Width > 0 && rect.Height > 0)
                    Assert.True(places.Any(p => Same(p, rect)), $"frame {FrameOf(dump)}: a {name} is drawn at {rect}, away from its place");
    }

    /// <summary>
    /// Level counts from zero: the map test stores 60 and looks for the row labelled 61.
    /// </summary>
    static void WriteReducedStore(TempDirectory dir, int level) => DesktopProcess.WriteStore(dir,
        "{\"ints\": {\"Coins\": 0, \"Level\": " + level.ToString(CultureInfo.InvariantCulture) + ", \"Tutorial\": 0, \"ReduceMotion\": 1}, \"strings\": {}}");

    [WindowTheory]
    [InlineData(null)]
    [InlineData(WIDE)]
    public void A_level_start_a_triple_a_covered_tap_and_the_pause_panel_keep_every_piece_bar_and_card_in_its_place(string? size)
    {
        using var dir = new TempDirectory();
        int level = LevelToLose();
        // Deal is given no size, yet its centres are tapped and its bounds compared in the runs of
        // both shapes, so the test relies on the same deal at the same coordinates in each.
        var board = Deal(x, dir, level);
        var three = board.Where(pc => !pc.Covered).GroupBy(pc => pc.Picture).First(g => g.Count() >= 3).Take(3).ToList();
        var covered = board.First(pc => pc.Covered && !three.Contains(pc));
        WriteReducedStore(dir, level);

        const int OPENING = 50, TRIPLE = 40, COVERED = 24, PAUSE = 45;
        // The settled dump has to come after the opening has finished and before the first tap, so
        // that it holds the whole board at rest.
        DesktopProcess.RunPlay(x, dir, EveryFrame("rm-open-", OPENING) + "wait 1\ndump settled.json\nscreenshot rm-settled.png\n"
            + string.Concat(three.Select(pc => $"tap {Point(pc.Centre)}\n")) + EveryFrame("rm-triple-", TRIPLE)
            + $"tap {Point(covered.Centre)}\n" + EveryFrame("rm-covered-", COVERED)
            + "tap-node PlayPauseBtn\n" + EveryFrame("rm-pause-", PAUSE) + "quit\n", Size(size));

        var rest = Read(dir.File("settled.json"));
        var opening = Frames(dir, "rm-open-", OPENING);
        // The layers and the bars come in where they rest; the pieces fade in there.
        AssertInPlace(opening, rest, "PlayPiece");
        foreach (var bar in new[] { "PlayPauseBtn", "PlayTimer", "PlayCaseTray", "PlayBtnUndo" }) AssertInPlace(opening, rest, bar);
        // AssertInPlace accepts frames without pieces, so this makes sure the whole board was seen
        // during the opening.
        Assert.Contains(opening, f => Board(f.Dump).Count == board.Count);

        // In the case the three stand in their wells at their size until they are gone: no gather, no swell, no sparkles.
        var triple = Frames(dir, "rm-triple-", TRIPLE);
        var wells = Enumerable.Range(0, 7).Select(i => TreeDumpReading.RectOf(TreeDumpReading.Find(rest, "CaseSlot" + i.ToString(CultureInfo.InvariantCulture)))).ToList();
        // Counts sightings, not pieces: three pieces standing in wells for ten frames add 30.
        // Above zero is enough to show that the loop compared something.
        int landed = 0;
        foreach (var (dump, _) in triple)
            foreach (var piece in Pieces(dump, "PlayCasePanel"))
            {
                if (piece.Bounds.Width > wells[0].Width + 0.6f) Assert.Fail($"frame {FrameOf(dump)}: a piece in the case swells to {piece.Bounds}");
                if (wells.Any(w => Same(w, piece.Bounds))) landed++;
            }
        Assert.True(landed > 0, "no piece was seen in a well");
        Assert.Contains(triple, f => Pieces(f.Dump, "PlayCasePanel").Count == 0);

        // The covered piece answers without leaving its cell.
        foreach (var (dump, _) in Frames(dir, "rm-covered-", COVERED))
            Assert.Contains(Board(dump), pc => Same(pc.Bounds, covered.Bounds));

        // The pause card fades in where it rests.
        var pause = Frames(dir, "rm-pause-", PAUSE);
        // The last frame serves as the resting state, so PAUSE must be long enough for the card to
        // be fully open by then.
        var card = pause[^1].Dump;
        // The reference needs a real size, since AssertInPlace skips empty rectangles in the
        // frames but not in the resting dump.
        Assert.Contains(Shown(card, "PauseExitBtn"), n => n.Rect.Width > 0);
        foreach (var name in new[] { "PauseExitBtn", "PauseBtnHome", "PlayBtnPauseRestart" }) AssertInPlace(pause, card, name);
    }

    [WindowTheory]
    [InlineData(null)]
    [InlineData(WIDE)]
    public void The_map_opens_on_the_frontier_s_row_and_home_and_its_settings_card_keep_still_with_their_five_switches_readable(string? size)
    {
        using var dir = new TempDirectory();
        WriteReducedStore(dir, 60);
        const int MAP = 30;
        File.WriteAllText(dir.File("map.txt"), EveryFrame("rm-map-", MAP) + "quit\n");
        var map = DesktopProcess.Run(x, dir.Path, ["--scene", "MapScene", "--script", "map.txt", .. Size(size)]);
        Assert.True(map.ExitCode == 0, map.Output + map.Errors);
        var mapFrames = Frames(dir, "rm-map-", MAP);
        // From the first frame with rows the frontier's row is in the middle of the list and no row moves.
        int first = mapFrames.FindIndex(f => Shown(f.Dump, "LevelShowItem").Count > 0);
        Assert.True(first >= 0, "the map showed no rows");
        var frontier = Shown(mapFrames[first].Dump, "LvlTxt").Single(n => n.Node.GetProperty("text").GetString() == "61").Rect;
        var view = TreeDumpReading.RectOf(TreeDumpReading.Find(mapFrames[first].Dump, "Viewport"));
        Assert.True(MathF.Abs(frontier.Center.Y - view.Center.Y) < 260, $"the frontier's row at {frontier} is not near the middle of the view {view}");
        // A list still scrolling at the last frame would fail too, because the earlier rows would
        // not match it.
        AssertInPlace(mapFrames.Skip(first), mapFrames[^1].Dump, "LevelShowItem");

        const int HOME = 60, SETTINGS = 45;
        // Home is captured at the start and again after eight seconds, so a movement that begins
        // only after idling is caught as well.
        File.WriteAllText(dir.File("home.txt"), EveryFrame("rm-home-", HOME) + "wait 8\n" + EveryFrame("rm-home-late-", 20)
            + "tap-node SettingBtn\n" + EveryFrame("rm-settings-", SETTINGS) + "quit\n");
        var home = DesktopProcess.Run(x, dir.Path, ["--scene", "HomeScene", "--script", "home.txt", .. Size(size)]);
        Assert.True(home.ExitCode == 0, home.Output + home.Errors);
        var homeFrames = Frames(dir, "rm-home-", HOME).Concat(Frames(dir, "rm-home-late-", 20)).ToList();
        var rested = homeFrames[^1].Dump;
        foreach (var name in new[] { "StartGame", "HeroTile", "Logo", "HomeLevelBtn" }) AssertInPlace(homeFrames, rested, name);

        var settings = Frames(dir, "rm-settings-", SETTINGS);
        var open = settings[^1];
        foreach (var name in new[] { "SettingSoundBtn", "SettingReduceMotionBtn", "SettingExitBtn" }) AssertInPlace(settings, open.Dump, name);
        // The nested Find looks for Content only beneath the settings panel.
        var cardRect = TreeDumpReading.RectOf(TreeDumpReading.Find(TreeDumpReading.Find(open.Dump, "HomeSettingPanel"), "Content"));
        foreach (var row in new[] { "SettingSoundBtn", "SettingMusicBtn", "SettingVibrateBtn", "SettingNoWayOutBtn", "SettingReduceMotionBtn" })
        {
            var node = TreeDumpReading.Find(open.Dump, row);
            var caption = TreeDumpReading.Find(node, "Caption");
            var rect = TreeDumpReading.RectOf(node);
            Assert.True(caption.GetProperty("fontSize").GetSingle() >= 36, $"{row}'s name is too small to read");
            // Both rectangles are upright, so two opposite corners inside the card put the whole
            // row inside.
            Assert.True(cardRect.Contains(rect.Min) && cardRect.Contains(rect.Max), $"{row} at {rect} is not inside the card {cardRect}");
            // Its name is drawn: dark letters in the caption's box.
            Assert.True(DarkShare(open.Png, TreeDumpReading.RectOf(caption), 110) > 0.005f, $"{row}'s name does not show");
        }
        // The switch is on: its toggle is orange.
        var toggle = TreeDumpReading.RectOf(TreeDumpReading.Find(TreeDumpReading.Find(open.Dump, "SettingReduceMotionBtn"), "Toggle"));
        // A pixel such as (240, 140, 40) counts as orange; white fails on green and blue.
        Assert.True(Share(open.Png, toggle, p => p.R > 200 && p.G > 100 && p.G < 180 && p.B < 90) > 0.15f, "the switch's toggle is not shown on");
    }
}
