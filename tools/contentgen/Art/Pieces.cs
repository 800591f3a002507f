/*
 * Draws the playing pieces as shapes on a square canvas. All pairs each method in the Painters
 * table with a numbered resource name; Sprite.Render later creates the canvas, hands it to that
 * method and encodes the result. A painter builds its shapes from fixed coordinates and lays them
 * down from back to front through Style.Part and Canvas.Fill, so the order of its calls decides
 * what covers what. Painters keep no state between runs; they share a pair of colours and the
 * shape helpers at the end of the class.
 */
using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>
/// The 24 piece pictures, 190 × 190, transparent round the picture. Each type has its own silhouette
/// and its own main hue (the first argument of <see cref="Hue"/>), spread round the colour wheel at
/// least 10° apart, with lightness varied so that greyscale tones differ as well. The types the
/// largest levels deal together (the first fifteen) sit at least 20° apart in perceived hue, or,
/// where nearer, far apart in lightness: a brown acorn by a golden bell.
/// </summary>
internal static class Pieces
{
    /// <summary>
    /// The painters write their coordinates as plain numbers for this size, with 95 as the middle
    /// column, so a new value here resizes the canvas but not the drawings on it.
    /// </summary>
    public const int SIZE = 190;

    /// <summary>
    /// The index starts at 0 and the names at 1: Apple is Brindle_PlayObject1, Butterfly
    /// Brindle_PlayObject24. The query is lazy, and nothing is drawn until a sprite's Render runs
    /// its painter.
    /// </summary>
    public static IEnumerable<Sprite> All() => Painters.Select((paint, i) =>
        new Sprite($"Brindle_PlayObject/Brindle_PlayObject{i + 1}", SIZE, SIZE, paint));

    // Type N is the N-th painter: levels refer to types by number, so append, never reorder.
    private static readonly Action<Canvas>[] Painters =
    [
        Apple, Leaf, Flower, Star, Moon, Gem, Fish, Bell, Cherry, Mushroom, Heart, Drop,
        Shell, Acorn, Snowflake, Grapes, Crown, Clover, Feather, Carrot, Pear, Cloud, Lemon, Butterfly,
    ];

    private static readonly Rgba StemBrown = Rgba.Hsv(25, 0.62, 0.5);
    private static readonly Rgba LeafGreen = Rgba.Hsv(108, 0.68, 0.72);

    /// <summary>
    /// Passes its values straight to Rgba.Hsv. It colours small parts too, so when checking the
    /// spacing between types go by the largest part: for Bell the body's 42, not the clapper's 25.
    /// </summary>
    private static Rgba Hue(double hue, double sat, double val) => Rgba.Hsv(hue, sat, val);

    private static void Apple(Canvas c)
    {
        // The stalk goes first: its foot is the very point (95, 62) where the body's outline dips,
        // so the body painted later covers the rounded end.
        Style.Part(c, Shape.Capsule(95, 62, 104, 26, 5.5), StemBrown, gloss: false);
        Style.Part(c, Almond(106, 44, 146, 26, 34), LeafGreen);
        var body = new Contour().MoveTo(95, 62)
            .CubicTo(112, 44, 166, 46, 166, 100).CubicTo(166, 144, 134, 174, 116, 172)
            .CubicTo(106, 171, 102, 166, 95, 166).CubicTo(88, 166, 84, 171, 74, 172)
            .CubicTo(56, 174, 24, 144, 24, 100).CubicTo(24, 46, 78, 44, 95, 62).Fill();
        Style.Part(c, body, Hue(1, 0.82, 0.98));
    }

    private static void Leaf(Canvas c)
    {
        // Stalk, blade and mid-rib all lie on the diagonal x + y = 192. The stalk ends at (46,
        // 146), past the blade's base at (38, 154), so no gap shows; shift one and the others must
        // follow.
        var green = Hue(86, 0.7, 0.75);
        Style.Part(c, Shape.Capsule(18, 174, 46, 146, 6), green.Shade(0.7), gloss: false);
        var leaf = Almond(38, 154, 166, 26, 104);
        Style.Part(c, leaf, green);
        Veins(c, leaf, (42, 150), (156, 36), green.Shade(0.62), 3);
    }

    private static void Flower(Canvas c)
    {
        // Petals stand 72° apart, the first straight up at -90. Turning each ellipse by its own
        // angle points its 36 radius away from the centre, so the flower reaches 46 + 36 = 82.
        var petals = Enumerable.Range(0, 5).Select(i =>
        {
            var a = -90 + 72 * i;
            var (x, y) = Polar(95, 97, 46, a);
            return Contour.Ellipse(x, y, 36, 29).Rotate(a, x, y);
        }).ToArray();
        var violet = Hue(262, 0.58, 0.95);
        Style.Part(c, Shape.Blend(6, petals), violet);
        foreach (var i in Enumerable.Range(0, 5))
        {
            var (x0, y0) = Polar(95, 97, 30, -90 + 72 * i);
            var (x1, y1) = Polar(95, 97, 60, -90 + 72 * i);
            c.Fill(Shape.Capsule(x0, y0, x1, y1, 2.5), violet.Shade(0.7), 0.5);
        }
        Style.Part(c, Shape.Circle(95, 97, 26), Hue(45, 0.85, 1), outline: 6);
    }

    private static void Star(Canvas c) =>
        Style.Part(c, Contour.Star(95, 104, 70, 32, 5).Grow(9), Hue(57, 0.82, 1));

    private static void Moon(Canvas c)
    {
        // The second circle's centre is about 46 away, up and to the right. As 46 + 62 is more
        // than 76, it cuts through the rim and leaves a crescent instead of a hole, 76 - (62 - 46)
        // = 60 thick on the far side.
        var moon = Shape.Circle(88, 98, 76).Minus(Shape.Circle(126, 72, 62), round: 10);
        var blue = Hue(225, 0.55, 0.78);
        Style.Part(c, moon, blue);
        foreach (var (x, y, r) in new[] { (56.0, 124.0, 9.0), (84, 150, 6), (44, 88, 5) })
        {
            c.Fill(Shape.Circle(x, y, r), blue.Shade(0.78), 0.6, clip: moon);
        }
    }

    private static void Gem(Canvas c)
    {
        var gem = Contour.Polygon(54, 38, 136, 38, 170, 76, 95, 170, 20, 76).Grow(2);
        var emerald = Hue(147, 0.72, 0.73);
        Style.Part(c, gem, emerald, gloss: false);
        c.Fill(Contour.Polygon(20, 76, 72, 76, 95, 170), Rgba.White, 0.28, clip: gem);
        c.Fill(Contour.Polygon(118, 76, 170, 76, 95, 170), emerald.Shade(0.7), 0.5, clip: gem);
        c.Fill(Contour.Polygon(54, 38, 80, 38, 72, 76, 20, 76), Rgba.White, 0.35, clip: gem);
        var facets = new Contour().MoveTo(22, 76).LineTo(168, 76).Break()
            .MoveTo(72, 76).LineTo(95, 166).LineTo(118, 76).Break()
            .MoveTo(80, 40).LineTo(72, 76).Break().MoveTo(110, 40).LineTo(118, 76).Stroke(3.5);
        c.Fill(facets, Palette.OutlineOf(emerald), 0.7, clip: gem);
    }

    private static void Fish(Canvas c)
    {
        var teal = Hue(171, 0.76, 0.73);
        // Tail and back fin go under the body: the tail starts at x = 126 while the body reaches
        // 84 + 66 = 150, so the joint is hidden.
        Style.Part(c, Contour.Polygon(126, 96, 174, 56, 164, 96, 174, 136).Grow(5), teal.Shade(0.85));
        Style.Part(c, Contour.Polygon(58, 60, 98, 34, 118, 62).Grow(4), teal.Shade(0.85));
        var body = Contour.Ellipse(84, 98, 66, 46);
        Style.Part(c, body, teal);
        c.Fill(new Contour().Arc(44, 98, 46, -32, 32).Stroke(5), Palette.OutlineOf(teal), 0.6, clip: body);
        c.Fill(Shape.Circle(54, 86, 13), Rgba.White);
        c.Fill(Shape.Circle(51, 87, 7), Palette.Brown);
        foreach (var x in new[] { 102.0, 124 })
        {
            c.Fill(new Contour().Arc(x - 30, 98, 30, -40, 40).Stroke(4), Rgba.White, 0.35, clip: body);
        }
    }

    private static void Bell(Canvas c)
    {
        var gold = Hue(42, 0.72, 0.94);
        Style.Part(c, Shape.Circle(95, 28, 11).Ring(7), gold.Shade(0.75), outline: 5, gloss: false);
        // The clapper's centre is at y = 160, level with the lower edge of the brim (136 + 24), so
        // once the bell is painted over it only the lower half shows.
        Style.Part(c, Shape.Circle(95, 160, 16), Hue(25, 0.62, 0.55));
        var body = new Contour().MoveTo(95, 36)
            .CubicTo(128, 36, 140, 58, 141, 92).CubicTo(142, 120, 150, 134, 166, 146)
            .LineTo(24, 146).CubicTo(40, 134, 48, 120, 49, 92).CubicTo(50, 58, 62, 36, 95, 36).Fill();
        Style.Part(c, Shape.Union(body, Shape.RoundRect(18, 136, 154, 24, 12)), gold);
        c.Fill(Shape.RoundRect(24, 130, 142, 7, 3.5), Palette.OutlineOf(gold), 0.45);
    }

    private static void Cherry(Canvas c)
    {
        // Both stalks and the leaf meet at (120, 34). The lower ends lie a few pixels inside the
        // fruits, such as y = 100 in a circle whose top is 130 - 36 = 94, and the fruits are
        // painted over them.
        var stems = new Contour().MoveTo(64, 100).QuadTo(72, 62, 120, 34).Break()
            .MoveTo(128, 92).QuadTo(120, 60, 120, 34).Stroke(7);
        Style.Part(c, stems, Hue(80, 0.55, 0.55), outline: 5, gloss: false);
        Style.Part(c, Almond(120, 34, 164, 46, 30), LeafGreen);
        var red = Hue(340, 0.86, 0.64);
        Style.Part(c, Shape.Circle(130, 122, 34), red);
        Style.Part(c, Shape.Circle(62, 130, 36), red);
    }

    private static void Mushroom(Canvas c)
    {
        Style.Part(c, Shape.RoundRect(64, 96, 62, 78, 24), Hue(35, 0.14, 1));
        var cap = new Contour().MoveTo(18, 104)
            .CubicTo(18, 52, 60, 22, 95, 22).CubicTo(130, 22, 172, 52, 172, 104)
            .QuadTo(172, 116, 160, 116).LineTo(30, 116).QuadTo(18, 116, 18, 104).Fill();
        Style.Part(c, cap, Hue(22, 0.82, 0.94));
        foreach (var (x, y, r) in new[] { (58.0, 68.0, 14.0), (100, 44, 15), (142, 76, 12), (100, 90, 10) })
        {
            c.Fill(Shape.Circle(x, y, r), Rgba.Hex("#FFF6E8"), 0.95, clip: cap);
        }
    }

    private static void Heart(Canvas c) => Style.Part(c, HeartShape(95, 98, 156), Hue(318, 0.76, 0.9));

    private static void Drop(Canvas c)
    {
        var drop = new Contour().MoveTo(95, 16)
            .CubicTo(112, 50, 154, 88, 154, 122).CubicTo(154, 154, 127, 176, 95, 176)
            .CubicTo(63, 176, 36, 154, 36, 122).CubicTo(36, 88, 78, 50, 95, 16).Fill();
        Style.Part(c, drop, Hue(202, 0.72, 0.81));
        c.Fill(new Contour().Arc(95, 122, 38, 110, 170).Stroke(9), Rgba.White, 0.6);
    }

    private static void Shell(Canvas c)
    {
        var orchid = Hue(290, 0.42, 0.97);
        Style.Part(c, Contour.Polygon(66, 148, 124, 148, 132, 176, 58, 176).Grow(3), orchid.Shade(0.85));
        // Fan, bumps and ridges are measured from the hinge at (95, 164) and lie evenly about 270,
        // straight up: the fan spans 232 to 308 and the bumps sit at 234, 252, 270, 288 and 306.
        var fan = new Contour().MoveTo(95, 164).Arc(95, 164, 118, 232, 308).Fill();
        var bumps = Enumerable.Range(0, 5).Select(i =>
        {
            var (x, y) = Polar(95, 164, 114, 234 + 18 * i);
            return Shape.Circle(x, y, 17);
        });
        Shape[] lobes = [fan, .. bumps];
        var shell = Shape.Blend(5, lobes);
        Style.Part(c, shell, orchid);
        // The contour is built up in place, so the loop can drop what the calls return. The angles
        // 243, 261, 279 and 297 fall halfway between the bumps and lead the ridges to the notches.
        var ridges = new Contour();
        foreach (var i in Enumerable.Range(0, 4))
        {
            var (x, y) = Polar(95, 164, 112, 243 + 18 * i);
            ridges.MoveTo(95, 160).LineTo(x, y).Break();
        }
        c.Fill(ridges.Stroke(4.5), Palette.OutlineOf(orchid), 0.55, clip: shell);
    }

    private static void Acorn(Canvas c)
    {
        var cap = Hue(28, 0.62, 0.42);
        Style.Part(c, Shape.Capsule(95, 46, 105, 20, 7), cap, gloss: false);
        Style.Part(c, new Contour().MoveTo(36, 96).LineTo(154, 96)
            .CubicTo(154, 142, 120, 166, 95, 178).CubicTo(70, 166, 36, 142, 36, 96).Fill(), Hue(33, 0.6, 0.6));
        var hat = Shape.Blend(8, Shape.RoundRect(20, 74, 150, 40, 20), Contour.Ellipse(95, 78, 62, 36));
        Style.Part(c, hat, cap);
        var hatch = new Contour();
        // Each k adds two lines that cross at (95 + 20k, 80). The crossings run from x = -25 to
        // 215, beyond the hat on both sides, so that lines slanting in from outside fill its ends
        // as well.
        for (var k = -6; k <= 6; k++)
        {
            hatch.MoveTo(95 + k * 20 - 60, 130).LineTo(95 + k * 20 + 60, 30).Break();
            hatch.MoveTo(95 + k * 20 + 60, 130).LineTo(95 + k * 20 - 60, 30).Break();
        }
        c.Fill(hatch.Stroke(3), Palette.OutlineOf(cap), 0.45, clip: hat.Grow(-4));
    }

    private static void Snowflake(Canvas c)
    {
        var parts = new List<Shape> { Contour.Star(95, 95, 22, 19, 6, -90) };
        for (var i = 0; i < 6; i++)
        {
            // Arms are 60° apart and 74 long, plus the 8.5 of the round end. At 44 along each one,
            // two twigs branch off, turned 48° to either side of the arm's own direction.
            var a = -90 + 60 * i;
            var (tx, ty) = Polar(95, 95, 74, a);
            parts.Add(Shape.Capsule(95, 95, tx, ty, 8.5));
            var (bx, by) = Polar(95, 95, 44, a);
            foreach (var side in new[] { -48, 48 })
            {
                var (ex, ey) = Polar(bx, by, 26, a + side);
                parts.Add(Shape.Capsule(bx, by, ex, ey, 7));
            }
        }
        // Joined into one silhouette first, so that no outline is drawn across the inner joints.
        Style.Part(c, Shape.Union([.. parts]), Hue(187, 0.46, 0.95));
    }

    private static void Grapes(Canvas c)
    {
        Style.Part(c, Shape.Capsule(95, 50, 100, 20, 6), StemBrown, gloss: false);
        Style.Part(c, Almond(100, 34, 152, 22, 32), LeafGreen);
        var green = Hue(130, 0.56, 0.7);
        // Rows run from the bottom up, so each overlaps the one below it; within a row the spacing
        // of 38 is less than the diameter of 42. The first row spells out its array type because a
        // bare [95] has no type of its own, and the others take theirs from it.
        var rows = new[] { (156.0, new[] { 95.0 }), (126, [76, 114]), (94, [57, 95, 133]), (62, [38, 76, 114, 152]) };
        foreach (var (y, xs) in rows)
        {
            foreach (var x in xs)
            {
                Style.Part(c, Shape.Circle(x, y, 21), green, outline: 6);
            }
        }
    }

    private static void Crown(Canvas c)
    {
        var violet = Hue(245, 0.6, 0.88);
        foreach (var (x, y) in new[] { (22.0, 56.0), (95, 32), (168, 56) })
        {
            Style.Part(c, Shape.Circle(x, y, 11), violet.Tint(0.2), outline: 6);
        }
        var crown = Contour.Polygon(30, 148, 24, 64, 60, 100, 95, 42, 130, 100, 166, 64, 160, 148).Grow(5);
        Style.Part(c, crown, violet);
        var band = Shape.RoundRect(24, 134, 142, 32, 12);
        Style.Part(c, band, violet.Shade(0.82));
        // An inner radius of 9 · cos 45° ≈ 6.36 puts the inner corners exactly on the lines
        // between the four tips, so the star becomes a plain diamond: midway between (9, 0) and
        // (0, 9) is (4.5, 4.5), which is 6.36 from the centre.
        foreach (var (x, hue) in new[] { (56.0, 0.0), (95, 188), (134, 0) })
        {
            Style.Part(c, Contour.Star(x, 150, 9, 9 * Math.Cos(Math.PI / 4), 4, 0), Hue(hue, 0.7, 0.95), outline: 4, gloss: false);
        }
    }

    private static void Clover(Canvas c)
    {
        var green = Hue(115, 0.7, 0.66);
        Style.Part(c, new Contour().MoveTo(95, 95).QuadTo(104, 140, 132, 176).Stroke(11), green.Shade(0.75), outline: 6, gloss: false);
        // The upright heart has its point at y = 58 + 74 / 2 = 95, five below the pivot at 90, so
        // after turning the four points overlap at the centre and the union is in one piece. Turns
        // of 225, 315, 405 and 495 degrees set the lobes on the diagonals, where the ribs run too.
        var lobes = Enumerable.Range(0, 4).Select(i => HeartShape(95, 58, 74).Rotate(180 + 90 * i + 45, 95, 90)).ToArray();
        var clover = Shape.Union(lobes);
        Style.Part(c, clover, green);
        var ribs = new Contour();
        foreach (var i in Enumerable.Range(0, 4))
        {
            var (x, y) = Polar(95, 90, 40, 45 + 90 * i);
            ribs.MoveTo(95, 90).LineTo(x, y).Break();
        }
        c.Fill(ribs.Stroke(4), green.Shade(0.62), 0.55, clip: clover);
    }

    private static void Feather(Canvas c)
    {
        var lilac = Hue(278, 0.48, 0.9);
        var vane = new Contour().MoveTo(46, 150)
            .CubicTo(24, 104, 84, 40, 162, 26).CubicTo(150, 96, 104, 156, 46, 150).Fill();
        var notches = Shape.Union(
            Contour.Polygon(14, 90, 76, 110, 14, 124), Contour.Polygon(178, 78, 118, 98, 178, 100));
        var feather = vane.Minus(notches, round: 3);
        Style.Part(c, feather, lilac);
        var quill = new Contour().MoveTo(24, 172).CubicTo(72, 120, 104, 80, 156, 32).Stroke(6);
        // Growing the clip by 7 lets the quill run past the feather's own edge. Its lower end is
        // then covered by the darker capsule, which stops at the vane's base (46, 150).
        c.Fill(quill, lilac.Tint(0.65), 1, clip: feather.Grow(7));
        c.Fill(Shape.Capsule(20, 176, 46, 150, 3.5), Palette.OutlineOf(lilac));
    }

    private static void Carrot(Canvas c)
    {
        var orange = Hue(12.5, 0.88, 1);
        // The carrot is laid out upright, and each shape must pass through Tilt once. The body is
        // stored already turned, so it serves directly as the clip for the turned ridges.
        Shape Tilt(Shape s) => s.Rotate(38, 95, 100);
        foreach (var (x, w) in new[] { (66.0, 20.0), (124, 20), (95, 24) })
        {
            Style.Part(c, Tilt(Almond(95, 64, x, 8, w)), LeafGreen.Shade(0.95));
        }
        var body = Tilt(new Contour().MoveTo(60, 70)
            .CubicTo(60, 50, 130, 50, 130, 70).CubicTo(130, 110, 106, 164, 95, 186).CubicTo(84, 164, 60, 110, 60, 70).Fill());
        Style.Part(c, body, orange);
        var ridges = new Contour();
        foreach (var (y, l) in new[] { (92.0, 18.0), (118, 14), (144, 10) })
        {
            ridges.MoveTo(95 - 30, y).LineTo(95 - 30 + l, y + 3).Break().MoveTo(95 + 30, y - 10).LineTo(95 + 30 - l, y - 7).Break();
        }
        c.Fill(Tilt(ridges.Stroke(4)), Palette.OutlineOf(orange), 0.6, clip: body);
    }

    private static void Pear(Canvas c)
    {
        Style.Part(c, Shape.Capsule(95, 42, 102, 16, 5.5), StemBrown, gloss: false);
        Style.Part(c, Almond(102, 30, 142, 20, 26), LeafGreen.Shade(0.9));
        Style.Part(c, Shape.Blend(30, Shape.Circle(95, 70, 30), Shape.Circle(95, 126, 50)), Hue(76.5, 0.72, 0.84));
    }

    /// <summary>
    /// The flat base comes from the rounded rectangle: it ends at 104 + 50 = 154, below the lowest
    /// circle at 112 + 34 = 146.
    /// </summary>
    private static void Cloud(Canvas c) => Style.Part(c, Shape.Blend(8,
        Shape.Circle(58, 112, 34), Shape.Circle(98, 84, 46), Shape.Circle(140, 106, 36), Shape.RoundRect(22, 104, 148, 50, 25)),
        Hue(213, 0.3, 1));

    private static void Lemon(Canvas c)
    {
        var lemon = Shape.Blend(14, Contour.Ellipse(95, 98, 66, 50), Shape.Circle(24, 98, 12), Shape.Circle(166, 98, 12));
        Style.Part(c, lemon.Rotate(-28, 95, 98), Hue(66.5, 0.8, 0.98));
    }

    private static void Butterfly(Canvas c)
    {
        var magenta = Hue(306, 0.64, 0.86);
        // Antennae and wings are given for the left half only; MirrorX(95) maps x to 190 - x, so
        // the tip at (60, 20) has its twin at (130, 20).
        var antenna = new Contour().MoveTo(90, 52).QuadTo(80, 28, 60, 20).Stroke(4.5);
        foreach (var side in new[] { antenna, antenna.MirrorX(95) })
        {
            Style.Part(c, side, magenta.Shade(0.4), outline: 2, gloss: false);
        }
        c.Fill(Shape.Union(Shape.Circle(60, 20, 7), Shape.Circle(130, 20, 7)), magenta.Shade(0.4));
        var lower = Contour.Ellipse(62, 128, 32, 26).Rotate(35, 62, 128);
        var upper = Contour.Ellipse(56, 72, 44, 34).Rotate(-32, 56, 72);
        // The upper wings come second and lie over the lower ones; the body, painted at the end,
        // covers the roots of all four.
        foreach (var wing in new[] { lower, lower.MirrorX(95), upper, upper.MirrorX(95) })
        {
            Style.Part(c, wing, magenta);
        }
        foreach (var (x, y, r) in new[] { (48.0, 64.0, 14.0), (62, 132, 10) })
        {
            c.Fill(Shape.Union(Shape.Circle(x, y, r), Shape.Circle(190 - x, y, r)), magenta.Tint(0.55));
        }
        Style.Part(c, Shape.Capsule(95, 54, 95, 150, 11), magenta.Shade(0.42), outline: 5);
    }

    /// <summary>A pointed leaf between two tips, bulging to the given width.</summary>
    private static Shape Almond(double x0, double y0, double x1, double y1, double width)
    {
        // The control points lie the full width off the axis, one on either side. A quadratic
        // curve gets only halfway to its control point, so each side bulges by half the width: 52
        // and 52 for a width of 104. The tips must differ, since equal ones make len zero and the
        // division yields NaN.
        var (mx, my) = ((x0 + x1) / 2, (y0 + y1) / 2);
        var len = Math.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        var (nx, ny) = (-(y1 - y0) / len * width, (x1 - x0) / len * width);
        return new Contour().MoveTo(x0, y0).QuadTo(mx + nx, my + ny, x1, y1).QuadTo(mx - nx, my - ny, x0, y0).Fill();
    }

    /// <summary>A mid-rib from base to tip with three pairs of side veins.</summary>
    private static void Veins(Canvas c, Shape leaf, (double X, double Y) from, (double X, double Y) to, Rgba colour, double width)
    {
        var veins = new Contour().MoveTo(from.X, from.Y).LineTo(to.X, to.Y).Break();
        // In degrees, as Polar expects. Leaf's rib from (42, 150) to (156, 36) gives -45, so its
        // side veins point at -83 and -7, towards the tip.
        var angle = Math.Atan2(to.Y - from.Y, to.X - from.X) * 180 / Math.PI;
        foreach (var t in new[] { 0.3, 0.5, 0.7 })
        {
            var (x, y) = (from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t);
            foreach (var side in new[] { -38, 38 })
            {
                // Veins shorten towards the tip: 27.2 long at t = 0.3, 20.4 at 0.5 and 13.6 at
                // 0.7.
                var (ex, ey) = Polar(x, y, 34 * (1.1 - t), angle + side);
                veins.MoveTo(x, y).LineTo(ex, ey).Break();
            }
        }
        c.Fill(veins.Stroke(width), colour, 0.75, clip: leaf.Grow(-6));
    }

    /// <summary>A heart of the given height, centred on (cx, cy), point down.</summary>
    public static Shape HeartShape(double cx, double cy, double size)
    {
        // The outline is given in a frame centred on (95, 96) and 150 high, from y = 21 to 171; X
        // and Y scale it and move it to (cx, cy). It is 154 wide there, so a heart comes out
        // slightly wider than its size.
        var k = size / 150;
        double X(double x) => cx + (x - 95) * k;
        double Y(double y) => cy + (y - 96) * k;
        return new Contour().MoveTo(X(95), Y(171))
            .CubicTo(X(60), Y(143), X(18), Y(114), X(18), Y(72)).CubicTo(X(18), Y(42), X(42), Y(21), X(65), Y(21))
            .CubicTo(X(80), Y(21), X(90), Y(30), X(95), Y(42)).CubicTo(X(100), Y(30), X(110), Y(21), X(125), Y(21))
            .CubicTo(X(148), Y(21), X(172), Y(42), X(172), Y(72)).CubicTo(X(172), Y(114), X(130), Y(143), X(95), Y(171)).Fill();
    }

    /// <summary>
    /// Image rows grow downwards, so angles run clockwise: 0 is right, 90 down and -90 up.
    /// Polar(95, 95, 74, -90) gives (95, 21).
    /// </summary>
    public static (double X, double Y) Polar(double cx, double cy, double r, double deg) =>
        (cx + r * Math.Cos(deg * Math.PI / 180), cy + r * Math.Sin(deg * Math.PI / 180));
}
