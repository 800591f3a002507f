/*
 * Builds the symbols as Shapes from a few primitives, joined with Union and cut with Minus;
 * nothing is painted here. x runs right and y runs down, so negative y is up, and arc angles are
 * in degrees and grow clockwise. A glyph method returns its symbol in the unit box, and the caller
 * passes it through At to give it size and place. Details such as the keyhole and the map's folds
 * are real holes, so whatever lies behind the glyph shows through them. Slashed and ArcArrow hold
 * the drawing that several symbols share.
 */
using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>
/// Bold single-colour glyphs, drawn in a 100-unit box centred on the origin, placed with <see cref="At"/>.
/// Icons, booster discs and settings buttons share them, so a symbol looks the same everywhere.
/// </summary>
internal static class Glyphs
{
    /// <summary>Places a glyph centred on (cx, cy), size units across.</summary>
    public static Shape At(this Shape glyph, double cx, double cy, double size) => glyph.Scale(size / 100, 0, 0).Move(cx, cy);

    public static Shape Pause() => Shape.Union(Shape.RoundRect(-32, -38, 24, 76, 9), Shape.RoundRect(8, -38, 24, 76, 9));

    public static Shape Play() => Contour.Polygon(-22, -34, 36, 0, -22, 34).Grow(8);

    public static Shape Close() => Shape.Union(Shape.Capsule(-30, -30, 30, 30, 11), Shape.Capsule(-30, 30, 30, -30, 11));

    public static Shape Back() => Shape.Union(
        Shape.Capsule(-30, 0, 34, 0, 10), Shape.Capsule(-32, 0, -4, -28, 10), Shape.Capsule(-32, 0, -4, 28, 10));

    public static Shape Plus() => Shape.Union(Shape.Capsule(-28, 0, 28, 0, 11), Shape.Capsule(0, -28, 0, 28, 11));

    public static Shape Home()
    {
        var roof = Contour.Polygon(-40, -4, 0, -38, 40, -4).Grow(6);
        var walls = Shape.RoundRect(-30, -10, 60, 50, 7);
        // The door reaches down to y 52, past the walls' foot at 40, so the cut is open at the
        // bottom and its lower rounded corners fall outside the house.
        var door = Shape.RoundRect(-10, 12, 20, 40, 6);
        return Shape.Union(roof, walls, Shape.RoundRect(16, -40, 14, 28, 3)).Minus(door);
    }

    /// <summary>
    /// Sweeps 290° clockwise from the upper right, which leaves a gap of 70° at the top.
    /// </summary>
    public static Shape Restart() => ArcArrow(0, 4, 30, 12, -60, 230);

    public static Shape Undo()
    {
        var tail = new Contour().MoveTo(-12, -16).LineTo(6, -16).Arc(6, 8, 24, -90, 90).LineTo(-26, 32).Stroke(14);
        return Shape.Union(tail, Contour.Polygon(-42, -16, -12, -40, -12, 8).Grow(3));
    }

    /// <summary>
    /// Two arcs of 130°, half a turn apart, leave 50° between the end of one and the start of the
    /// other, where the arrowheads go.
    /// </summary>
    public static Shape Refresh() => Shape.Union(ArcArrow(0, 0, 32, 12, 200, 330), ArcArrow(0, 0, 32, 12, 20, 150));

    public static Shape Gear()
    {
        var teeth = Enumerable.Range(0, 8).Select(i => Shape.RoundRect(-9, -46, 18, 24, 4).Rotate(45 * i, 0, 0));
        Shape[] parts = [Shape.Circle(0, 0, 32), .. teeth];
        return Shape.Union(parts).Minus(Shape.Circle(0, 0, 13));
    }

    public static Shape Trophy()
    {
        var cup = new Contour().MoveTo(-30, -40).LineTo(30, -40).CubicTo(30, -4, 16, 12, 0, 12).CubicTo(-16, 12, -30, -4, -30, -40).Fill();
        var handles = Shape.Union(Shape.Circle(-30, -20, 15).Ring(8), Shape.Circle(30, -20, 15).Ring(8)).Minus(Shape.RoundRect(-30, -46, 60, 70, 4));
        return Shape.Union(cup, handles, Shape.RoundRect(-7, 8, 14, 20, 3), Shape.RoundRect(-26, 26, 52, 16, 6));
    }

    public static Shape Map()
    {
        var sheet = Contour.Polygon(-44, -30, -15, -40, 15, -30, 44, -40, 44, 32, 15, 42, -15, 32, -44, 42).Grow(3);
        var folds = Shape.Union(Shape.Capsule(-15, -38, -15, 32, 2.5), Shape.Capsule(15, -30, 15, 40, 2.5));
        return sheet.Minus(folds);
    }

    /// <summary>
    /// The wedge starts at x 22 and grows by 4, which brings it to 18, the body's right edge.
    /// Change one number alone and the two may part.
    /// </summary>
    public static Shape Video() => Shape.Union(
        Shape.RoundRect(-44, -28, 62, 56, 12), Contour.Polygon(22, -6, 44, -24, 44, 24, 22, 6).Grow(4));

    public static Shape Bulb()
    {
        var glass = Shape.Blend(10, Shape.Circle(0, -12, 30), Shape.RoundRect(-15, 4, 30, 22, 6));
        var screw = Shape.Union(Shape.Capsule(-13, 32, 13, 32, 5), Shape.Capsule(-10, 43, 10, 43, 5));
        var shine = new Contour().Arc(0, -12, 18, 200, 260).Stroke(6);
        return Shape.Union(glass, screw).Minus(shine);
    }

    public static Shape Padlock()
    {
        // Both legs run down to y 0, past the body's top edge at −8, so the union hides their
        // ends.
        var shackle = new Contour().MoveTo(-20, 0).LineTo(-20, -16).Arc(0, -16, 20, 180, 360).LineTo(20, 0).Stroke(12);
        var body = Shape.RoundRect(-34, -8, 68, 52, 12);
        var keyhole = Shape.Union(Shape.Circle(0, 12, 8), Shape.Capsule(0, 14, 0, 30, 4));
        return Shape.Union(shackle, body.Minus(keyhole));
    }

    public static Shape Speaker() => Contour.Polygon(-40, -13, -22, -13, 2, -34, 2, 34, -22, 13, -40, 13).Grow(4);

    /// <summary>
    /// The waves, 8 thick at radii 20 and 36, cover 16 to 24 and 32 to 40, so the gap between them
    /// equals the stroke. The speaker has the same shift of −4 as in SoundOff, which keeps it in
    /// place when the two are swapped.
    /// </summary>
    public static Shape SoundOn() => Shape.Union(Speaker().Move(-4, 0),
        new Contour().Arc(2, 0, 20, -45, 45).Stroke(8), new Contour().Arc(2, 0, 36, -48, 48).Stroke(8));

    public static Shape SoundOff() => Shape.Union(Speaker().Move(-4, 0),
        Shape.Capsule(18, -14, 42, 14, 5.5), Shape.Capsule(18, 14, 42, -14, 5.5));

    /// <summary>Two beamed notes.</summary>
    public static Shape Music() => Shape.Union(
        Shape.Circle(-20, 26, 13), Shape.Circle(24, 18, 13),
        Shape.Capsule(-9, 26, -9, -28, 4), Shape.Capsule(35, 18, 35, -36, 4),
        Contour.Polygon(-13, -34, 39, -44, 39, -28, -13, -18));

    public static Shape MusicOff() => Slashed(Music());

    public static Shape Vibrate()
    {
        var phone = Shape.RoundRect(-17, -38, 34, 76, 9).Minus(Shape.RoundRect(-10, -28, 20, 48, 3));
        var buzz = new Contour().MoveTo(-30, -22).LineTo(-38, -11).LineTo(-30, 0).LineTo(-38, 11).LineTo(-30, 22).Stroke(6);
        return Shape.Union(phone, buzz, buzz.MirrorX(0));
    }

    public static Shape VibrateOff() => Slashed(Shape.RoundRect(-17, -38, 34, 76, 9).Minus(Shape.RoundRect(-10, -28, 20, 48, 3)));

    public static Shape Mail()
    {
        var flap = new Contour().MoveTo(-40, -26).LineTo(0, 6).LineTo(40, -26).Stroke(7);
        return Shape.RoundRect(-44, -32, 88, 64, 9).Minus(flap);
    }

    /// <summary>A speech bubble with an exclamation mark: the note that says a position is lost.</summary>
    public static Shape NoWayOut() => Bubble().Minus(Shape.Union(Shape.Capsule(0, -24, 0, -2, 6.5), Shape.Circle(0, 11, 6.5)));

    public static Shape NoWayOutOff() => Slashed(Bubble());

    private static Shape Bubble() => Shape.Union(
        Shape.RoundRect(-42, -38, 84, 62, 20), Contour.Polygon(-26, 14, -32, 42, -2, 20).Grow(3));

    /// <summary>A ball at rest on the ground: the game's effects kept still.</summary>
    public static Shape ReduceMotion() => Shape.Union(Shape.Circle(0, 6, 28), Shape.Capsule(-40, 42, 40, 42, 5));

    /// <summary>A ball on its way, speed lines trailing behind it: the effects in full.</summary>
    public static Shape FullMotion() => Shape.Union(
        Shape.Circle(16, 0, 26),
        Shape.Capsule(-44, -16, -20, -16, 5), Shape.Capsule(-40, 0, -18, 0, 5), Shape.Capsule(-44, 16, -20, 16, 5));

    /// <summary>
    /// With one point straight up, the tips reach from 4 − 42 = −38 to 4 + 42 × cos 36° ≈ 38, so
    /// the lowered centre balances the star about the origin.
    /// </summary>
    public static Shape RateStar() => Contour.Star(0, 4, 42, 19, 5).Grow(5);

    /// <summary>A diagonal bar through a glyph, with a clear gap on both sides of it.</summary>
    private static Shape Slashed(Shape glyph) =>
        Shape.Union(glyph.Minus(Shape.Capsule(-36, -36, 36, 36, 11)), Shape.Capsule(-36, -36, 36, 36, 5.5));

    /// <summary>An arc stroked thick, ending in an arrowhead that points along it.</summary>
    private static Shape ArcArrow(double cx, double cy, double r, double width, double fromDeg, double toDeg)
    {
        // The stroke stops 12° early so that it ends under the head: at radius 30 that is about
        // 6.3 units back, while the head's base lies 8 back.
        var arc = new Contour().Arc(cx, cy, r, fromDeg, toDeg - 12).Stroke(width);
        var a = toDeg * Math.PI / 180;
        var (ex, ey) = (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
        var (tx, ty) = (-Math.Sin(a), Math.Cos(a)); // direction of travel
        var (nx, ny) = (Math.Cos(a), Math.Sin(a));
        // The tip is 14 ahead of the arc's end; the base corners are 8 behind it and 16 to either
        // side. With centre (0, 0), r 30 and toDeg 0, the end is (30, 0) and travel is (0, 1), so
        // the tip is (30, 14) and the corners are (46, −8) and (14, −8). toDeg has to exceed
        // fromDeg, or the head points backwards.
        var head = Contour.Polygon(
            ex + tx * 14, ey + ty * 14,
            ex - tx * 8 + nx * 16, ey - ty * 8 + ny * 16,
            ex - tx * 8 - nx * 16, ey - ty * 8 - ny * 16).Grow(2);
        return Shape.Union(arc, head);
    }
}
