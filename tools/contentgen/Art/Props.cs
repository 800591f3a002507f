/*
 * Builds small stand-alone pictures and lists them for rendering: All pairs each painter with a
 * name and canvas size, and Sprite.Render calls the painter later. The painters draw from back to
 * front in fixed pixel coordinates, so a size given in All must agree with the numbers inside its
 * painter. Lock and Hand build their main parts with Style.Part, while the others fill, shade and
 * rim their shapes themselves.
 */
using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>Coin, padlock, tutorial hand, win halo, sparkles and the plain utility shapes tinted in code.</summary>
internal static class Props
{
    private static readonly Rgba GloveOutline = Rgba.Hex("#5A2E14");

    /// <summary>
    /// The rectangle of Brindle_White runs from -1 to 9 on an 8-pixel canvas, so its edges lie
    /// outside and the border pixels are fully covered.
    /// </summary>
    public static IEnumerable<Sprite> All() =>
    [
        new("Brindle_Coin", 96, 96, Coin),
        new("Brindle_Lock", 96, 96, Lock),
        new("Brindle_Hand", 160, 160, Hand),
        new("Brindle_Halo", 512, 512, Halo),
        new("Brindle_Sparkle", 48, 48, Sparkle),
        new("Brindle_Burst_Gold", 64, 64, BurstGold),
        new("Brindle_Burst_White", 48, 48, BurstWhite),
        new("Brindle_White", 8, 8, c => c.Fill(Shape.RoundRect(-1, -1, 10, 10, 0), Rgba.White)),
        new("Brindle_Round", 64, 64, c => c.Fill(Shape.Circle(32, 32, 32), Rgba.White)),
    ];

    private static void Coin(Canvas c)
    {
        // The gradients below end at the circles' top and bottom: 46 - 42 = 4 and 46 + 42 = 88 for
        // the coin, 14 and 78 for the face. Move or resize a circle and they must follow.
        var coin = Shape.Circle(48, 46, 42);
        var rim = Rgba.Hex("#E39B1B");
        c.Shadow(coin, 3, 2.5, Palette.ShadowOf(0.3));
        c.Fill(coin.Grow(2.5), Rgba.Hex("#9A5A0C"));
        c.Fill(coin, Brush.Vertical(4, rim.Tint(0.2), 88, rim.Shade(0.9)));
        var face = Shape.Circle(48, 46, 32);
        c.Fill(face, Brush.Vertical(14, Rgba.Hex("#FFE68A"), 78, Palette.Gold));
        c.Fill(face.Ring(2.5), rim.Shade(0.85), 0.8);
        // Embossed star: a dark edge below-right, a light one above-left, the face colour on top.
        var mark = Contour.Star(48, 48, 21, 9.5, 5).Grow(2.5);
        c.Fill(mark.Move(1.5, 2), rim.Shade(0.8));
        c.Fill(mark.Move(-1, -1.5), Rgba.White, 0.8);
        c.Fill(mark, Brush.Vertical(26, Rgba.Hex("#FFD865"), 70, Rgba.Hex("#F7B52C")));
        c.Fill(Shape.Capsule(26, 34, 36, 22, 4), Rgba.White, 0.55, 1, clip: face);
    }

    private static void Lock(Canvas c)
    {
        var steel = Rgba.Hex("#C9C2BA");
        // The shackle's ends run down to y = 50, 8 below the top of the body, which is painted
        // later and hides them.
        var shackle = new Contour().MoveTo(30, 50).LineTo(30, 34).Arc(48, 34, 18, 180, 360).LineTo(66, 50).Stroke(10);
        Style.Part(c, shackle, steel, outline: 4, gloss: false);
        var body = Shape.RoundRect(18, 42, 60, 46, 12);
        Style.Part(c, body, Palette.Gold.Shade(0.95), outline: 4);
        c.Fill(Shape.Union(Shape.Circle(48, 60, 7), Shape.Capsule(48, 62, 48, 76, 3.5)), Palette.Brown.Tint(0.1));
    }

    /// <summary>A white glove pointing down-left: drawn pointing straight down, then turned 45°.</summary>
    private static void Hand(Canvas c)
    {
        // Shapes are turned and scaled before Style.Part outlines them, so the outline width stays
        // 5 whatever the scale. Cuff, finger and knuckles go before the palm, which covers the
        // places where they join it.
        Shape Turn(Shape s) => s.Rotate(45, 80, 80).Scale(0.92, 80, 80).Move(-3, 2);
        var glove = Rgba.Hex("#FFFDF8");
        Style.Part(c, Turn(Shape.RoundRect(44, 10, 82, 32, 10)), Rgba.Hex("#7CC6F2"), outline: 5, rim: GloveOutline);
        Style.Part(c, Turn(Shape.Capsule(66, 96, 66, 154, 12.5)), glove, outline: 5, rim: GloveOutline);
        foreach (var knuckle in new[] { Shape.Circle(117, 96, 11), Shape.Circle(102, 108, 12), Shape.Circle(85, 112, 12.5) })
        {
            Style.Part(c, Turn(knuckle), glove, outline: 5, gloss: false, rim: GloveOutline);
        }
        var palm = Shape.Blend(6, Shape.RoundRect(50, 36, 74, 66, 24), Shape.Capsule(52, 70, 40, 98, 11));
        Style.Part(c, Turn(palm), glove, outline: 5, rim: GloveOutline);
        var creases = new Contour().MoveTo(60, 80).QuadTo(72, 86, 84, 82).Break().MoveTo(59, 136).LineTo(73, 136).Stroke(3);
        c.Fill(Turn(creases), GloveOutline, 0.45);
    }

    /// <summary>Soft golden rays fading outwards; symmetric, so it can turn behind the stars.</summary>
    private static void Halo(Canvas c)
    {
        const int RAYS = 14;
        var gold = Rgba.Hex("#FFE07A");
        var rays = Brush.Of((x, y) =>
        {
            var (dx, dy) = (x - 256, y - 256);
            var r = Math.Sqrt(dx * dx + dy * dy);
            // The angle counted in rays, 14 to a full turn, so a whole number is a ray's centre.
            // At 90° a is 3.5, midway between two rays. On the left side it jumps from 7 to -7,
            // both whole, which leaves no seam.
            var a = Math.Atan2(dy, dx) * RAYS / (2 * Math.PI);
            var across = Math.Abs(a - Math.Round(a)) * 2; // 0 at a ray's centre line, 1 between rays
            var ray = 1 - Canvas.SmoothStep(0.28, 0.5, across);
            // Halfway out, r = 125 gives 0.5 to the power 1.6, about 0.33. The disc reaches 252
            // but the fade ends at 250; Max keeps the base from going negative there, where Pow
            // would return NaN.
            var fade = Math.Pow(Math.Max(0, 1 - r / 250), 1.6);
            return gold.WithAlpha(0.75 * ray * fade);
        });
        c.Fill(Shape.Circle(256, 256, 252), rays);
        c.Fill(Shape.Circle(256, 256, 130), Brush.Radial(256, 256, 130, (0, gold.WithAlpha(0.75)), (1, gold.WithAlpha(0))));
    }

    private static void Sparkle(Canvas c)
    {
        var star = new Contour().MoveTo(24, 2).QuadTo(26, 22, 46, 24).QuadTo(26, 26, 24, 46).QuadTo(22, 26, 2, 24).QuadTo(22, 22, 24, 2).Fill();
        c.Fill(Shape.Circle(24, 24, 14), Brush.Radial(24, 24, 14, (0, Palette.Gold.WithAlpha(0.6)), (1, Palette.Gold.WithAlpha(0))));
        c.Fill(star, Brush.Radial(24, 24, 22, (0, Rgba.White), (0.5, Rgba.Hex("#FFF6CF")), (1, Rgba.Hex("#FFE07A"))));
    }

    /// <summary>
    /// A triple's burst: a plump gold star and a white four-point glint, each with the brown rim
    /// that keeps them reading on the cream case and the peach background alike.
    /// </summary>
    private static void BurstGold(Canvas c)
    {
        // With the rim the tips reach 27 + 3.5 = 30.5, which from y = 33 can end at 63.5 on a
        // 64-pixel canvas, so there is no room for a larger star or rim.
        var star = Contour.Star(32, 33, 27, 12, 5).Bake(c.Width, c.Height);
        c.Fill(star.Grow(3.5), Palette.Brown, 0.9);
        c.Fill(star, Brush.Vertical(8, Rgba.Hex("#FFE68A"), 58, Rgba.Hex("#F5A623")));
        c.Fill(Contour.Star(30, 30, 12, 5, 5), Rgba.White, 0.6);
    }

    private static void BurstWhite(Canvas c)
    {
        // The margin is as tight here: 21 + 2.5 = 23.5 from the centre at 24 leaves half a pixel
        // to the edge.
        var glint = new Contour().MoveTo(24, 3).QuadTo(27, 21, 45, 24).QuadTo(27, 27, 24, 45).QuadTo(21, 27, 3, 24).QuadTo(21, 21, 24, 3).Fill().Bake(c.Width, c.Height);
        c.Fill(glint.Grow(2.5), Palette.Brown.Mix(Palette.Gold, 0.35), 0.85);
        c.Fill(glint, Rgba.White);
        c.Fill(Shape.Circle(24, 24, 5), Rgba.Hex("#FFF6CF"));
    }
}
