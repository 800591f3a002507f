/*
 * Paints the stretchable panel backgrounds. All pairs each painter with a canvas size and border
 * widths; drawing waits until a sprite's Render hands its painter a fresh canvas. The painters
 * share no state and work back to front, so a later fill covers an earlier one. Coordinates are
 * pixels with y growing downwards, and shapes, gradient ends and borders must change together.
 */
using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>Nine-slice panels: the card, its ribbon title, the reward box and the coin pill.</summary>
internal static class Panels
{
    /// <summary>
    /// Side borders must contain the rounded corners: the card starts at x 16 with radius 48, so
    /// its curve ends at 64, inside the 96.
    /// </summary>
    public static IEnumerable<Sprite> All() =>
    [
        new("Brindle_Panel_Card", 256, 256, Card, [96, 96, 96, 96]),
        new("Brindle_Panel_Ribbon", 400, 150, Ribbon, [130, 0, 130, 0]),
        new("Brindle_Panel_Box", 160, 160, Box, [48, 48, 48, 48]),
        new("Brindle_Panel_Pill", 160, 88, Pill, [44, 36, 44, 36]),
    ];

    private static void Card(Canvas c)
    {
        var card = Shape.RoundRect(16, 10, 224, 224, 48);
        c.Shadow(card, 8, 8, Palette.ShadowOf(0.3));
        c.Fill(card.Move(0, 6), Rgba.Hex("#EBC79C"));
        c.Fill(card, Brush.Vertical(10, Rgba.Hex("#FFFBF4"), 234, Rgba.Hex("#FFF1DE")));
        c.Fill(card.Minus(card.Move(0, 4)), Rgba.White, 0.9, 1, clip: card);
        c.Fill(card.Grow(-10).Ring(3), Rgba.Hex("#F3DDBE"), 0.8);
    }

    /// <summary>A band with its tails folded behind it; the middle columns are all band, so it stretches sideways.</summary>
    private static void Ribbon(Canvas c)
    {
        var tails = Shape.Union(
            Contour.Polygon(4, 46, 84, 46, 84, 128, 4, 128, 30, 87),
            Contour.Polygon(396, 46, 316, 46, 316, 128, 396, 128, 370, 87)).Grow(2);
        var band = Shape.RoundRect(44, 16, 312, 92, 20);
        var all = Shape.Union(tails, band);
        c.Shadow(all, 7, 5, Palette.ShadowOf(0.3));
        var dark = Rgba.Hex("#C9661C");
        c.Fill(tails, Brush.Vertical(46, dark.Tint(0.1), 130, dark.Shade(0.85)));
        // The folds go over the tails but under the band, whose grown edge reaches y 111 and hides
        // the triangles' upper part.
        c.Fill(Shape.Union(Contour.Polygon(44, 100, 84, 100, 84, 128), Contour.Polygon(356, 100, 316, 100, 316, 128)), dark.Shade(0.65));
        c.Fill(band.Grow(3), Palette.OutlineOf(Palette.Orange).Tint(0.15));
        c.Fill(band, Brush.Vertical(16, Palette.Orange.Tint(0.25), 108, Palette.Orange.Shade(0.9)));
        c.Fill(band.Minus(band.Move(0, 5)), Rgba.White, 0.45, 1, clip: band);
        c.Fill(Shape.RoundRect(58, 24, 284, 30, 15), Rgba.White, 0.18, 2, clip: band);
    }

    private static void Box(Canvas c)
    {
        var box = Shape.RoundRect(6, 6, 148, 148, 36);
        c.Fill(box, Brush.Vertical(6, Rgba.Hex("#FFF0DA"), 154, Rgba.Hex("#FFF9F0")));
        // Subtracting a copy moved 8 down leaves only a strip below the top edge, which reads as
        // an inner shadow.
        c.Fill(box.Minus(box.Move(0, 8)), Palette.ShadowOf(0.12), 1, 3, clip: box);
        c.Fill(box.Ring(3), Rgba.Hex("#E8C496"), 1, clip: box);
    }

    private static void Pill(Canvas c)
    {
        // Radius 37 is half the height of 74, so the ends are semicircles; the left one finishes
        // at x 41, inside the 44 border.
        var pill = Shape.RoundRect(4, 6, 152, 74, 37);
        c.Shadow(pill, 4, 3, Palette.ShadowOf(0.25));
        c.Fill(pill, Brush.Vertical(6, Rgba.Hex("#FFFBF5"), 80, Rgba.Hex("#FBE9D2")));
        c.Fill(pill.Ring(3.5), Rgba.Hex("#D9A672"), 1, clip: pill);
    }
}
