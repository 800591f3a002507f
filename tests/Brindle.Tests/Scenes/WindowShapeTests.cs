using Brindle.Platform;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Scenes;

/// <summary>Every screen in a window of another shape than the canvas: what covers the canvas covers the window.</summary>
public class WindowShapeTests
{
    static bool Same(Rect a, Rect b) => MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.XMax - b.XMax) < 0.5f && MathF.Abs(a.YMax - b.YMax) < 0.5f;

    static void Walk(Node node, List<Node> into)
    {
        into.Add(node);
        for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), into);
    }

    /// <summary>
    /// Every picture of the loaded screens, shown or not, that covers the whole canvas (a background,
    /// a panel's dim, a fade's cover) covers the whole of each window shape too; answers how many.
    /// </summary>
    static int AssertWholeCanvasPicturesFillTheWindow(Engine engine)
    {
        var nodes = new List<Node>();
        foreach (var root in engine.DrawRoots) Walk(root, nodes);
        var covering = nodes.Where(n => n.GetComponent<Graphic>() != null && Same(n.WorldRect, Engine.CANVAS)).ToList();
        foreach (var area in new[] { ScreenFillTests.WIDE, ScreenFillTests.TALL })
        {
            engine.VisibleArea = area;
            Assert.Empty(covering.Where(n => !Same(n.WorldRect, area)).Select(n => $"{n.Name} covers {n.WorldRect} of {area}"));
        }
        engine.VisibleArea = Engine.CANVAS;
        return covering.Count;
    }

    /// <summary>A band across the top of a screen reaches past both sides of a wide window, at the height it has in a window of the canvas's shape.</summary>
    static void AssertBandAcrossTheWindow(Engine engine, string name)
    {
        var band = engine.Find(name)!;
        var inCanvas = band.WorldRect;
        engine.VisibleArea = ScreenFillTests.WIDE;
        var wide = band.WorldRect;
        engine.VisibleArea = Engine.CANVAS;
        Assert.True(wide.X < ScreenFillTests.WIDE.X && wide.XMax > ScreenFillTests.WIDE.XMax, $"{name} at {wide}");
        Assert.Equal((inCanvas.Y, inCanvas.Height), (wide.Y, wide.Height));
    }

    [Fact]
    public void Home_with_its_panels_and_the_leaderboard_covers_the_window()
    {
        using var h = new HomeScreen();
        var service = HomeScreen.GamesService();
        h.Tap("LeaderboardBtn");
        Assert.NotNull(service.Overlay);
        // Background, cover, the settings' and the rating prompt's dims, the leaderboard's.
        Assert.Equal(5, AssertWholeCanvasPicturesFillTheWindow(h.D.Engine));
    }

    [Fact]
    public void The_map_and_the_launch_screen_cover_the_window()
    {
        using (var m = new MapScreen(levels: 5))
        {
            Assert.Equal(2, AssertWholeCanvasPicturesFillTheWindow(m.D.Engine));
            AssertBandAcrossTheWindow(m.D.Engine, "Header");
        }
        using var d = new Driver();
        GameScenes.Register(d.Engine.Scenes);
        d.Engine.Scenes.LoadNow(LaunchScene.NAME);
        d.Frame();
        Assert.Equal(2, AssertWholeCanvasPicturesFillTheWindow(d.Engine));
    }

    [Fact]
    public void The_play_screen_with_every_panel_and_the_loading_curtain_covers_the_window()
    {
        using var p = new PlayScreen(FLAT);
        _ = LoadingOverlay.instance;
        // Background, opening cover, lesson and unlock darkenings, the win, fail, rating and pause dims, the curtain.
        Assert.Equal(9, AssertWholeCanvasPicturesFillTheWindow(p.D.Engine));
        AssertBandAcrossTheWindow(p.D.Engine, "TopBand");
    }
}
