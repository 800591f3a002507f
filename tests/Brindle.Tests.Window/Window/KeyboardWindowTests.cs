using System.Numerics;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>The keyboard focus ring in the real window: drawn in gold round a piece, then round a button.</summary>
public class KeyboardWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 120 && p.B < p.R - 90;

    /// <summary>Gold at the pixel under <paramref name="canvas"/> or one beside it: the line's light core can fall on the pixel itself.</summary>
    static bool GoldAcross(PngImage png, Vector2 canvas)
    {
        var (px, py) = Pixel(png, canvas);
        for (int dx = -1; dx <= 1; dx++)
            if (Gold(png.GetPixel(Math.Clamp(px + dx, 0, png.Width - 1), py))) return true;
        return false;
    }

    [WindowFact]
    public void The_ring_is_drawn_in_gold_round_the_focused_piece_and_then_round_the_focused_button()
    {
        using var dir = new TempDirectory();
        Tour.KeyboardRing.RunInWindow(x, dir);

        var before = Png.Read(Path.Combine(dir.Path, "before.png"));
        foreach (var (shot, sprite) in new[] { ("piece", KeyboardFocus.PIECE_RING_SPRITE), ("button", KeyboardFocus.BUTTON_RING_SPRITE) })
        {
            using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, shot + ".json")));
            var ring = TreeDumpReading.Find(dump.RootElement, "FocusRing");
            Assert.True(ring.GetProperty("active").GetBoolean(), shot);
            Assert.Equal(sprite, ring.GetProperty("sprite").GetString());

            // The line runs a twelfth of the ring's width in from its edge, left and right of its middle.
            var png = Png.Read(Path.Combine(dir.Path, shot + ".png"));
            Rect r = TreeDumpReading.RectOf(ring);
            foreach (var point in new[] { new Vector2(r.X + r.Width / 12, r.Center.Y), new Vector2(r.XMax - r.Width / 12, r.Center.Y) })
            {
                Assert.True(GoldAcross(png, point), $"{shot}: {At(png, point)} at {point} of the ring {r}");
                Assert.False(GoldAcross(before, point), $"{shot}: already gold before the key at {point}");
            }
        }
    }
}
