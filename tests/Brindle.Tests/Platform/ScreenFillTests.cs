using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

/// <summary>Nodes that fill whatever the window shows, and the mirrored copies a background carries on with.</summary>
public class ScreenFillTests
{
    /// <summary>A 16:9 window round the canvas (the canvas as high as the window), and a window taller than 9:16.</summary>
    public static readonly Rect WIDE = new(-1706.7f, -960, 3413.3f, 1920), TALL = new(-540, -1215, 1080, 2430);

    public static TheoryData<Rect> Areas => new() { WIDE, TALL, Engine.CANVAS };

    static void Near(Rect expected, Rect actual)
    {
        Assert.True(Vector2.Distance(expected.Min, actual.Min) < 0.05f && Vector2.Distance(expected.Max, actual.Max) < 0.05f, $"{actual}, not {expected}");
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_node_that_fills_the_screen_covers_the_visible_area_under_a_moved_and_scaled_parent_and_follows_it(Rect area)
    {
        using var d = new Driver();
        var canvas = new Node("Canvas") { SizeDelta = Engine.CANVAS_SIZE };
        var holder = new Node("Holder", canvas) { SizeDelta = new Vector2(300, 200), LocalPosition = new Vector2(120, -340), LocalScale = new Vector2(0.5f) };
        var fill = new Node("Fill", holder);
        fill.FillScreen();
        var stretched = new Node("Stretched", canvas);
        stretched.Stretch();
        var centred = new Node("Centred", fill) { SizeDelta = new Vector2(100, 100) };

        d.Engine.VisibleArea = area;
        Near(area, fill.WorldRect);
        // Only the filler: a plain stretch still covers its parent, and what the filler holds keeps to its middle.
        Near(Engine.CANVAS, stretched.WorldRect);
        Assert.True(Vector2.Distance(area.Center, centred.WorldCenter) < 0.05f, $"{centred.WorldCenter}");

        // The window changes shape: the filler follows at once, with no frame in between.
        d.Engine.VisibleArea = WIDE;
        Near(WIDE, fill.WorldRect);
        // Stretched again, it is an ordinary child once more.
        fill.Stretch();
        Near(Rect.FromMinMax(new Vector2(45, -390), new Vector2(195, -290)), fill.WorldRect);
    }

    [Fact]
    public void A_band_spans_the_windows_width_past_its_sides_keeping_its_height_and_place_as_its_bar_slides()
    {
        using var d = new Driver();
        var canvas = new Node("Canvas") { SizeDelta = Engine.CANVAS_SIZE };
        var bar = new Node("Bar", canvas) { SizeDelta = new Vector2(1080, 190), LocalPosition = new Vector2(0, 860) };
        var band = new Node("Band", bar) { SizeDelta = new Vector2(1160, 250), LocalPosition = new Vector2(0, 25) };
        band.SpanScreenWidth(margin: 40);
        Near(new Rect(-580, 760, 1160, 250), band.WorldRect);

        d.Engine.VisibleArea = WIDE;
        Near(new Rect(WIDE.X - 40, 760, WIDE.Width + 80, 250), band.WorldRect);
        bar.LocalPosition += new Vector2(0, 2000);
        Near(new Rect(WIDE.X - 40, 2760, WIDE.Width + 80, 250), band.WorldRect);
        // A window taller than the canvas leaves it as it was.
        bar.LocalPosition -= new Vector2(0, 2000);
        d.Engine.VisibleArea = TALL;
        Near(new Rect(-580, 760, 1160, 250), band.WorldRect);
    }

    [Fact]
    public void A_fillers_picture_is_drawn_over_the_whole_window_and_everything_else_clipped_to_the_canvas()
    {
        using var d = new Driver();
        d.Engine.VisibleArea = WIDE;
        var canvas = new Node("Canvas") { SizeDelta = Engine.CANVAS_SIZE };
        var under = new Node("Under", canvas).AddComponent<Image>();
        var dim = new Node("Dim", canvas).AddComponent<Image>();
        dim.Node.FillScreen();
        var card = new Node("Card", dim.Node).AddComponent<Image>();
        var list = new Node("List", canvas) { SizeDelta = new Vector2(400, 400) };
        list.AddComponent<RectMask>();
        var masked = new Node("MaskedFill", list).AddComponent<Image>();
        masked.Node.FillScreen();
        var r = new RecordingRenderer();

        d.Engine.Draw(r);

        // Under, dim, the card on the dim, masked filler: inside a mask a filler keeps to the mask.
        Assert.Equal(new[] { 1, 0, 1, 2 }, r.Quads.Select(q => q.Clips));
        Assert.Equal(0, r.ClipDepth);
        Assert.Equal(WIDE.Width, r.Quads[1].Local.Width, 1);
    }

    [Fact]
    public void A_tap_beside_the_canvas_goes_to_the_filler_on_top_not_to_what_lies_under_it()
    {
        using var d = new Driver();
        d.Engine.VisibleArea = WIDE;
        var canvas = new Node("Canvas") { SizeDelta = Engine.CANVAS_SIZE };
        var background = new Node("Background", canvas).AddComponent<Image>();
        background.Node.FillScreen();
        var dim = new Node("Dim", canvas).AddComponent<Image>();
        dim.Node.FillScreen();
        var beside = new Vector2(-1500, 300);

        Assert.Same(dim.Node, d.Engine.Pointer.Raycast(beside));
        dim.Node.SetActive(false);
        Assert.Same(background.Node, d.Engine.Pointer.Raycast(beside));
        // Past the window, nothing is there to be hit.
        Assert.Null(d.Engine.Pointer.Raycast(new Vector2(-1800, 300)));
    }

    // A 1080 × 1920 picture in rectangles of other shapes: the columns and rows of copies it takes.
    public static TheoryData<float, float, int, int> Rectangles => new()
    {
        { 1080, 1920, 1, 1 },
        { 3200, 1920, 3, 1 },
        { 3413.3f, 1920, 5, 1 },
        { 1080, 2430, 1, 3 },
        { 2000, 2500, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void A_mirrored_picture_covers_its_rectangle_from_one_whole_copy_in_the_middle_each_neighbour_mirrored(float width, float height, int columns, int rows)
    {
        using var d = new Driver();
        var image = new Node("Background") { SizeDelta = new Vector2(width, height) }.AddComponent<Image>();
        image.SpriteName = "Brindle_Bg_Play";
        image.Type = ImageType.Mirrored;
        Assert.Equal(new Vector2(1080, 1920), image.Sprite!.Size);
        var r = new RecordingRenderer();

        d.Engine.Draw(r);

        var quads = r.Quads;
        Assert.Equal(columns * rows, quads.Count);
        Assert.Equal(width * height, quads.Sum(q => q.Local.Width * q.Local.Height), width * height * 1e-4f);
        var middle = quads.Single(q => q.Local.Contains(Vector2.Zero));
        Assert.Equal(new Rect(-540, -960, 1080, 1920), middle.Local);
        Assert.Equal(new Rect(0, 0, 1, 1), middle.Uv);
        foreach (var q in quads)
        {
            // Image fractions run u rightwards and v downwards; a negative span is a mirrored copy.
            var copy = new Vector2(MathF.Floor((q.Local.Center.X + 540) / 1080), MathF.Floor((q.Local.Center.Y + 960) / 1920));
            Assert.Equal(copy.X % 2 != 0, q.Uv.Width < 0);
            Assert.Equal(copy.Y % 2 != 0, q.Uv.Height < 0);
            Assert.Equal(q.Local.Width / 1080, MathF.Abs(q.Uv.Width), 4);
            Assert.Equal(q.Local.Height / 1920, MathF.Abs(q.Uv.Height), 4);
            // Where a copy meets the middle one, both show the same edge of the picture: no seam.
            if (MathF.Abs(q.Local.X - 540) < 0.01f) Assert.Equal(1f, q.Uv.X, 4);
            if (MathF.Abs(q.Local.XMax + 540) < 0.01f) Assert.Equal(0f, q.Uv.X + q.Uv.Width, 4);
            if (MathF.Abs(q.Local.Y - 960) < 0.01f) Assert.Equal(0f, q.Uv.Y + q.Uv.Height, 4);
            if (MathF.Abs(q.Local.YMax + 960) < 0.01f) Assert.Equal(1f, q.Uv.Y, 4);
        }
    }
}
