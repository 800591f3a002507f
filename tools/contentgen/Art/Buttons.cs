/*
 * Lists the button, badge, switch and icon sprites and holds the routines that draw them. All
 * yields a name, a canvas size and a drawing delegate for each sprite, with nine-slice borders for
 * the wide buttons; the painting is left to the delegates. The helpers build their pictures from
 * back to front on the canvas they are given, and use Style for raised faces, wells and glyphs.
 * Pressed variants carry the suffix Hv and keep the canvas size of the raised ones, so one can
 * replace the other in place.
 */
using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>Raised buttons, booster discs, count badges, level-map buttons and white icons.</summary>
internal static class Buttons
{
    private static readonly Rgba Grey = Rgba.Hex("#ABA39A");
    private static readonly Rgba Cream = Rgba.Hex("#FFEBCF");

    public static IEnumerable<Sprite> All()
    {
        yield return new("Brindle_Btn_Round", 130, 130, c => Style.Raised(c, Shape.Circle(65, 60, 56), Palette.Orange, pressed: false));
        yield return new("Brindle_Btn_RoundHv", 130, 130, c => Style.Raised(c, Shape.Circle(65, 60, 56), Palette.Orange, pressed: true));
        // A switch that is off: the same disc in grey, so it reads as off before its glyph is read.
        yield return new("Brindle_Btn_RoundOff", 130, 130, c => Style.Raised(c, Shape.Circle(65, 60, 56), Grey, pressed: false));
        yield return new("Brindle_Btn_RoundOffHv", 130, 130, c => Style.Raised(c, Shape.Circle(65, 60, 56), Grey, pressed: true));
        yield return new("Brindle_Toggle_On", 160, 96, c => Toggle(c, on: true));
        yield return new("Brindle_Toggle_Off", 160, 96, c => Toggle(c, on: false));
        // Each turn of a foreach has its own name, colour and pressed, so a delegate that runs
        // later still draws its own variant.
        foreach (var (name, colour) in new[] { ("Orange", Palette.Orange), ("Green", Palette.Green), ("Red", Palette.Red) })
        {
            foreach (var pressed in new[] { false, true })
            {
                // The radius of 58 is half the face's height of 116, so the ends are half circles.
                // Each cap ends 4 + 58 = 62 pixels in, within the 70-pixel side border, so
                // stretching the middle leaves the caps round. A larger radius or inset means
                // checking the borders again.
                yield return new($"Brindle_Btn_Wide{name}{(pressed ? "Hv" : "")}", 240, 140,
                    c => Style.Raised(c, Shape.RoundRect(4, 4, 232, 116, 58), colour, pressed, depth: 10), [70, 60, 70, 60]);
            }
        }
        // The secondary choices: neutral cream in a brown outline, so only the primary calls.
        foreach (var pressed in new[] { false, true })
        {
            // With an inset of 6 and a radius of 56 the caps again end at 62, so the coloured
            // buttons' borders fit here too.
            yield return new($"Brindle_Btn_WideCream{(pressed ? "Hv" : "")}", 240, 140, c => Outlined(c, Shape.RoundRect(6, 6, 228, 112, 56), Cream, pressed), [70, 60, 70, 60]);
        }
        // The first item becomes part of the resource name, so it has to stay as the game loads
        // it, even where the glyph is called something else, as with Recall and Undo.
        var boosters = new[]
        {
            ("Recall", Rgba.Hex("#3D9BE9"), Glyphs.Undo()),
            ("Hint", Rgba.Hex("#A25AD9"), Glyphs.Bulb()),
            ("Refresher", Rgba.Hex("#1FAF7E"), Glyphs.Refresh()),
        };
        foreach (var (name, colour, glyph) in boosters)
        {
            yield return new($"Brindle_Play_Booster{name}", 190, 190, c => Disc(c, 95, 88, 84, colour, glyph, 104, pressed: false));
            yield return new($"Brindle_Play_Booster{name}Hv", 190, 190, c => Disc(c, 95, 88, 84, colour, glyph, 104, pressed: true));
        }
        yield return new("Brindle_Play_BoosterLocked", 190, 190, c => Disc(c, 95, 88, 84, Grey, Glyphs.Padlock(), 92, pressed: false));
        yield return new("Brindle_Play_BoosterPlus", 76, 76, c => Badge(c, Palette.Green, Glyphs.Plus()));
        yield return new("Brindle_Play_BoosterCount", 76, 76, c => Badge(c, Rgba.Hex("#F25A24"), null));
        yield return new("Brindle_LevelBtn", 200, 200, c => LevelDisc(c, Palette.Orange));
        yield return new("Brindle_LevelBtnDone", 200, 200, c => LevelDisc(c, Palette.Green));
        yield return new("Brindle_LevelBtnLocked", 200, 200, c => LevelDisc(c, Grey));
        yield return new("Brindle_Map_Path", 40, 40, PathDot);

        var icons = new (string Name, Shape Glyph)[]
        {
            ("Pause", Glyphs.Pause()), ("Gear", Glyphs.Gear()), ("Trophy", Glyphs.Trophy()), ("Back", Glyphs.Back()),
            ("Home", Glyphs.Home()), ("Play", Glyphs.Play()), ("Restart", Glyphs.Restart()), ("Close", Glyphs.Close()),
            ("Map", Glyphs.Map()), ("Video", Glyphs.Video()),
        };
        foreach (var (name, glyph) in icons)
        {
            yield return new($"Brindle_Icon_{name}", 96, 96, c => Style.Glyph(c, glyph.At(48, 46, 78)));
        }
        var settings = new (string Name, Shape Glyph)[]
        {
            ("SoundOn", Glyphs.SoundOn()), ("SoundOff", Glyphs.SoundOff()), ("MusicOn", Glyphs.Music()),
            ("MusicOff", Glyphs.MusicOff()), ("VibrateOn", Glyphs.Vibrate()),
            ("VibrateOff", Glyphs.VibrateOff()), ("NoWayOutOn", Glyphs.NoWayOut()), ("NoWayOutOff", Glyphs.NoWayOutOff()),
            ("ReduceMotionOn", Glyphs.ReduceMotion()), ("ReduceMotionOff", Glyphs.FullMotion()),
            ("Mail", Glyphs.Mail()), ("Rate", Glyphs.RateStar()),
        };
        foreach (var (name, glyph) in settings)
        {
            yield return new($"Settings_Icon/Brindle_PopupBtnIcon{name}", 120, 120, c => Style.Glyph(c, glyph.At(60, 58, 92), shadow: 0.3));
        }
    }

    /// <summary>A raised face without gloss, ringed in the text brown; the ring sinks with the face when pressed.</summary>
    private static void Outlined(Canvas c, Shape face, Rgba colour, bool pressed)
    {
        const double DEPTH = 8;
        Style.Raised(c, face, colour, pressed, DEPTH, gloss: false);
        // The ring has to move as far as Style.Raised moves the face, here 8 × 0.6 = 4.8 pixels,
        // or it would part from the edge it outlines.
        var top = face.Move(0, pressed ? DEPTH * 0.6 : 0);
        // The intersection keeps only the part of the ring that lies on the face, so the outline
        // does not make the button larger.
        c.Fill(top.Ring(4.5).Intersect(top), Palette.Brown, 0.85);
    }

    /// <summary>A sliding switch: an orange track with the knob at the right when on, a pale grey one with the knob at the left when off.</summary>
    private static void Toggle(Canvas c, bool on)
    {
        var track = Shape.RoundRect(8, 10, 144, 76, 38);
        Style.Well(c, track, on ? Palette.Orange : Rgba.Hex("#CFC7BE"));
        // The knob stands at the centre of the track's end arc: 8 + 38 = 46 when off, 152 − 38 =
        // 114 when on. Its radius of 31 leaves 7 pixels of track at the end.
        var knob = Shape.Circle(on ? 114 : 46, 47, 31);
        c.Shadow(knob, 3, 3, Palette.ShadowOf(0.35));
        c.Fill(knob, Brush.Vertical(16, Rgba.White, 78, Palette.Ivory.Shade(0.94)));
    }

    /// <summary>A raised disc with a white glyph; the glyph sinks with the face when pressed.</summary>
    private static void Disc(Canvas c, double cx, double cy, double r, Rgba colour, Shape glyph, double glyphSize, bool pressed)
    {
        const double DEPTH = 10;
        Style.Raised(c, Shape.Circle(cx, cy, r), colour, pressed, DEPTH);
        var sink = pressed ? DEPTH * 0.6 : 0;
        Style.Glyph(c, glyph.At(cx, cy + sink, glyphSize), shadow: 0.35);
    }

    /// <summary>A small coloured disc in a white rim, with an optional white glyph.</summary>
    private static void Badge(Canvas c, Rgba colour, Shape? glyph)
    {
        var disc = Shape.Circle(38, 36, 33);
        c.Shadow(disc, 3, 2.5, Palette.ShadowOf(0.35));
        c.Fill(disc, Rgba.White);
        // Shrinking by 5 leaves that much of the white disc showing as the rim. The inner radius
        // is then 28, so the gradient below runs from 36 − 28 = 8 to 36 + 28 = 64.
        var inner = disc.Grow(-5);
        c.Fill(inner, Brush.Vertical(8, colour.Tint(0.2), 64, colour.Shade(0.88)));
        c.Fill(Shape.RoundRect(18, 10, 40, 18, 9), Rgba.White, 0.35, 1, clip: inner);
        if (glyph is not null)
        {
            Style.Glyph(c, glyph.At(38, 36, 38), shadow: 0.3, drop: 1.5);
        }
    }

    private static void LevelDisc(Canvas c, Rgba colour)
    {
        var face = Shape.Circle(100, 92, 84);
        Style.Raised(c, face, colour, pressed: false, depth: 10);
        // Shrinking the outline by 3 before ringing it sets the white line in from the disc's
        // edge, at radius 81 instead of 84.
        c.Fill(face.Grow(-3).Ring(5), Rgba.White, 0.85);
    }

    private static void PathDot(Canvas c)
    {
        var dot = Shape.Circle(20, 19, 14);
        c.Shadow(dot, 2, 2, Palette.ShadowOf(0.25));
        c.Fill(dot, Brush.Vertical(5, Rgba.Hex("#FFFAF2"), 33, Rgba.Hex("#FBE3C4")));
        c.Fill(dot.Ring(3).Intersect(dot), Rgba.Hex("#E2B07E"));
    }
}
