/*
 * Tests that SafeAreaPanel fits its node's anchors to Engine.SafeArea, as fractions of the 1080 ×
 * 1920 screen. Build puts the panel under a stretched Canvas with the anchors a test chooses; the
 * test then sets the area, runs a frame and reads the anchors back.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

public class UiSafeAreaTests
{
    static SafeAreaPanel Build(Driver d, Vector2 anchorMin, Vector2 anchorMax)
    {
        var root = new Node("Canvas");
        root.AddComponent<Canvas>();
        root.Stretch();
        var panel = new Node("SafeArea", root) { AnchorMin = anchorMin, AnchorMax = anchorMax };
        return panel.AddComponent<SafeAreaPanel>();
    }

    [Fact]
    public void A_full_screen_safe_area_leaves_the_authored_anchors_alone()
    {
        using var d = new Driver();
        var panel = Build(d, new Vector2(0.1f, 0.2f), new Vector2(0.7f, 0.9f));
        d.Frames(2);
        Assert.Equal(new Vector2(0.1f, 0.2f), panel.Node.AnchorMin);
        Assert.Equal(new Vector2(0.7f, 0.9f), panel.Node.AnchorMax);
        Assert.NotNull(panel.canvas);
    }

    [Fact]
    public void A_notch_moves_the_anchors_and_a_later_change_fits_again()
    {
        using var d = new Driver();
        // 96 units of notch at the top, 48 of bar at the bottom.
        d.Engine.SafeArea = new Rect(-540, -960 + 48, 1080, 1920 - 144);
        var panel = Build(d, Vector2.Zero, Vector2.One);
        d.Frame();
        // The area spans y from -912 to 864, so the anchors run from 48 / 1920 = 0.025 to 1 - 96 /
        // 1920 = 0.95.
        Assert.Equal(new Vector2(0f, 48f / 1920f), panel.Node.AnchorMin);
        Assert.Equal(new Vector2(1f, 1f - 96f / 1920f), panel.Node.AnchorMax);

        d.Engine.SafeArea = new Rect(-540 + 60, -960, 1080 - 120, 1920);
        d.Frame();
        // The vertical anchors return to 0 and 1, so a new fit must not build on the previous one.
        Assert.Equal(new Vector2(60f / 1080f, 0f), panel.Node.AnchorMin);
        Assert.Equal(new Vector2(1f - 60f / 1080f, 1f), panel.Node.AnchorMax);

        d.Engine.SafeArea = new Rect(-540, -960, 1080, 1920);
        d.Frame();
        Assert.Equal(Vector2.Zero, panel.Node.AnchorMin);
        Assert.Equal(Vector2.One, panel.Node.AnchorMax);
    }
}
