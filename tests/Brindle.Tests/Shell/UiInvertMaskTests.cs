/*
 * Tests an InvertMask that keeps an Image's Hole over a target node, so that a shade covers the
 * screen except for that spot. Build lays out the button, shade and mask, and most tests then run
 * frames through Driver before they read the hole, the quads caught by RecordingRenderer, or the
 * result of a tap. The last test sets the hole by hand, with no mask, to check only how the image
 * is cut up. Coordinates have their origin at the screen's centre, with x from -540 to 540 and y
 * from -960 to 960.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

public class UiInvertMaskTests
{
    sealed record Spot(Button Under, InvertMask Mask, Image Shade);

    /// <summary>A button at (200, 300), 200 × 100, under a full-screen shade spotlighting it.</summary>
    static Spot Build()
    {
        var root = new Node("Root");
        root.Stretch();
        var face = new Node("Booster", root) { SizeDelta = new Vector2(200, 100), LocalPosition = new Vector2(200, 300) };
        face.AddComponent<Image>();
        var button = face.AddComponent<Button>();
        var shadeNode = new Node("InvertMask", root);
        shadeNode.Stretch();
        var shade = shadeNode.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.7f);
        var mask = shadeNode.AddComponent<InvertMask>();
        mask.target = face;
        return new Spot(button, mask, shade);
    }

    static float Area(IEnumerable<RecordingRenderer.Quad> quads) => quads.Sum(q => q.Local.Width * q.Local.Height);

    [Fact]
    public void The_shade_draws_around_the_target_and_nothing_over_it()
    {
        using var d = new Driver();
        var spot = Build();
        d.Frame();

        // The hole is given by its lower left corner: half the size off the centre, 200 - 100 =
        // 100 and 300 - 50 = 250.
        Assert.Equal(100f, spot.Shade.Hole!.Value.X, 3);
        Assert.Equal(250f, spot.Shade.Hole!.Value.Y, 3);
        var r = new RecordingRenderer();
        d.Engine.Draw(r);
        // The button's own image is drawn too, so the shade's quads are picked out by their alpha.
        var shade = r.Quads.Where(q => q.Color.A == 0.7f).ToList();

        Assert.Equal(4, shade.Count);
        // 2,073,600 less 20,000 leaves 2,053,600, a sum that overlapping bands or a gap between
        // them would change.
        Assert.Equal(1080f * 1920f - 200f * 100f, Area(shade), 0);
        Vector2 inside = new(200, 300);
        Assert.DoesNotContain(shade, q => q.Local.Contains(inside));
        Assert.Contains(shade, q => q.Local.Contains(new Vector2(200, 400)));
    }

    [Fact]
    public void Each_band_shows_its_own_part_of_the_sprite()
    {
        using var d = new Driver();
        var spot = Build();
        d.Frame();
        var r = new RecordingRenderer();
        d.Engine.Draw(r);

        // Relies on the bottom band being the first shade quad drawn.
        var bottom = r.Quads.Where(q => q.Color.A == 0.7f).First();
        // The band below the hole spans the full width, from the bottom edge up to y = 250.
        Assert.Equal(new Rect(-540, -960, 1080, 1210).ToString(), bottom.Local.ToString());
        Assert.Equal(0f, bottom.Uv.X, 4);
        // V counts down from the sprite's top, so the lowest 1210 of 1920 units start at about
        // 0.37 and end at 1.
        Assert.Equal(1f - 1210f / 1920f, bottom.Uv.Y, 4);
        Assert.Equal(1210f / 1920f, bottom.Uv.Height, 4);
    }

    [Fact]
    public void A_tap_in_the_hole_reaches_the_button_and_a_tap_outside_is_stopped()
    {
        using var d = new Driver();
        var spot = Build();
        int clicks = 0;
        spot.Under.Click += () => clicks++;
        d.Frame();

        d.Tap(new Vector2(200, 300));
        Assert.Equal(1, clicks);
        Assert.Same(spot.Under.Node, d.Engine.Pointer.Raycast(new Vector2(200, 300)));

        // Without a target the shade has no opening, so the same point now hits the shade and the
        // count stays at 1.
        spot.Mask.target = null;
        d.Frame();
        d.Tap(new Vector2(200, 300));
        Assert.Equal(1, clicks);
        Assert.Same(spot.Shade.Node, d.Engine.Pointer.Raycast(new Vector2(200, 300)));
    }

    [Fact]
    public void The_hole_follows_a_moving_target_in_the_same_frame()
    {
        using var d = new Driver();
        var spot = Build();
        d.Frame();
        spot.Mask.target!.MoveLocal(new Vector2(-100, -200), 0.1f);
        // Twelve frames outlast the 0.1 s move; the target ends at (-100, -200), which puts the
        // hole's corner at (-200, -250).
        d.Step(0.2f);

        var hole = spot.Shade.Hole!.Value;
        Assert.Equal(-200f, hole.X, 2);
        Assert.Equal(-250f, hole.Y, 2);
    }

    [Fact]
    public void Keeping_the_hole_on_its_target_allocates_nothing()
    {
        using var d = new Driver();
        var spot = Build();
        // These frames let first-time allocations happen before the count starts.
        d.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) spot.Mask.Refresh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A hole wholly outside leaves one full quad, one larger than the image leaves none, and one
    /// wider than the image but only 200 high leaves just the bands above and below.
    /// </summary>
    [Theory]
    [InlineData(-2000f, -2000f, 10f, 10f, 1)]
    [InlineData(-600f, -1000f, 1200f, 2000f, 0)]
    [InlineData(-600f, -100f, 1200f, 200f, 2)]
    public void A_hole_off_the_image_or_over_all_of_it_or_across_it(float x, float y, float w, float h, int quads)
    {
        using var d = new Driver();
        var node = new Node("Shade");
        node.Stretch();
        var image = node.AddComponent<Image>();
        image.Hole = new Rect(x, y, w, h);
        var r = new RecordingRenderer();
        d.Engine.Draw(r);
        Assert.Equal(quads, r.Quads.Count);
    }
}
