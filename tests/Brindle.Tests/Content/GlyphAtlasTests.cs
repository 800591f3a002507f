/*
 * Tests the committed glyph atlas pixel by pixel, and the bake's refusal of bad input. The metrics
 * give each character's cell, and Field reads the distance value at a pixel of the atlas, where
 * higher means deeper inside the ink and the outline lies halfway, at 127.5. The first test covers
 * every character of both faces, the next two walk along one row of chosen letters to check slope
 * and holes. The last two call the bake itself and look at the message of the exception it throws.
 */
using Brindle.ContentGen.Type;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Content;

/// <summary>The committed glyph atlas: both faces, every character the game shows, a true distance field.</summary>
public class GlyphAtlasTests
{
    /// <summary>
    /// Metrics and atlas are loaded once for the class and only read afterwards, so the tests can
    /// share them.
    /// </summary>
    private static readonly GlyphMetrics metrics = GlyphMetrics.Read(Repository.Content);
    private static readonly PngImage atlas = Png.Read(Path.Combine(Repository.Content, GlyphMetrics.ATLAS_FILE));

    private static string Typefaces => Path.Combine(Repository.Content, "fonts");

    /// <summary>
    /// The atlas is grey, so the red channel alone carries the value.
    /// </summary>
    private static byte Field(int x, int y) => atlas.GetPixel(x, y).R;

    [Fact]
    public void The_atlas_is_one_grey_channel_of_1024_squared_and_holds_every_character_of_both_faces_each_in_its_own_cell()
    {
        Assert.Equal((1024, 1024, true), (atlas.Width, atlas.Height, atlas.Grey));
        Assert.Equal((1024, 1024), (metrics.AtlasWidth, metrics.AtlasHeight));
        // One entry for each atlas pixel: 0 while it is free, then the number of the cell that
        // took it. Cells are numbered from 1 across both faces, so an overlap between faces is
        // found too.
        var owner = new int[atlas.Width * atlas.Height];
        var cell = 0;
        foreach (var face in Enum.GetValues<FontFace>())
        {
            var glyphs = metrics[face];
            foreach (var c in GlyphMetrics.Codepoints)
            {
                // Shown gives back the character itself only when the face can draw it.
                Assert.True(glyphs.Shown((char)c) == c, $"{face} has no glyph for U+{c:X4}");
                var box = glyphs.Box(c);
                var blank = char.IsWhiteSpace((char)c);
                // Whitespace has an empty cell and nothing else may have one, so for whitespace
                // the loops below mark no pixels.
                Assert.True(blank == (box.Width == 0), $"{face} U+{c:X4}: cell {box}");
                // The soft hyphen, U+00AD, is the one character allowed not to move the pen.
                Assert.True(glyphs.Advance(c) > 0 || c == 0xAD, $"{face} U+{c:X4} does not advance the pen");
                cell++;
                for (var y = box.Y; y < box.Y + box.Height; y++)
                {
                    for (var x = box.X; x < box.X + box.Width; x++)
                    {
                        Assert.True(owner[y * atlas.Width + x] == 0, $"{face} U+{c:X4} overlaps another glyph at ({x}, {y})");
                        owner[y * atlas.Width + x] = cell;
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData(FontFace.Display, 'l')]
    [InlineData(FontFace.Sentence, 'l')]
    [InlineData(FontFace.Display, 'I')]
    public void A_stem_reads_its_distance_from_the_edge_one_spread_each_way(FontFace face, char stem)
    {
        var box = metrics[face].Box(stem);
        var y = box.Y + box.Height / 2;
        // The field uses its 255 levels over one spread on each side of the outline; a spread of 8
        // would give about 15.9 a pixel.
        var step = 255.0 / (2 * metrics.Spread);
        // The cell's rim lies a spread outside the ink: the field has all but run out there.
        Assert.True(Field(box.X, y) <= step / 2, $"{face} '{stem}': its left rim reads {Field(box.X, y)}");
        Assert.True(Field(box.X + box.Width - 1, y) <= step / 2, $"{face} '{stem}': its right rim reads {Field(box.X + box.Width - 1, y)}");
        // From the rim inwards the field climbs by 255 / (2 · spread) a pixel until it passes the edge.
        var edge = box.X;
        // Stops at the first pixel from the left that lies inside the outline.
        while (Field(edge, y) < 128)
        {
            edge++;
        }
        // Each k compares two neighbours, beginning with the edge pixel and the one before it. The
        // walk ends short of the rim, where the field runs out, and the tolerance of 2 allows for
        // rounding to whole bytes.
        for (var k = 1; k < metrics.Spread - 1; k++)
        {
            double rise = Field(edge - k + 1, y) - Field(edge - k, y);
            Assert.True(Math.Abs(rise - step) <= 2, $"{face} '{stem}': the field rises {rise} at {k} pixels out, not {step:0.0}");
        }
        // The stem's middle is more than a pixel inside.
        var deepest = Enumerable.Range(box.X, box.Width).Max(x => Field(x, y));
        Assert.True(deepest > 127.5 + step, $"{face} '{stem}': the stem's inside reads at most {deepest}");
    }

    [Theory]
    [InlineData(FontFace.Display, 'o')]
    [InlineData(FontFace.Sentence, 'o')]
    [InlineData(FontFace.Display, '0')]
    [InlineData(FontFace.Sentence, 'O')]
    public void A_counter_is_outside_the_glyph(FontFace face, char ring)
    {
        var box = metrics[face].Box(ring);
        var (cx, cy) = (box.X + box.Width / 2, box.Y + box.Height / 2);
        var ringX = box.X;
        // Walks in from the left at mid-height to the ring's first ink, so the test needs no
        // knowledge of the ring's thickness.
        while (Field(ringX, cy) < 128)
        {
            ringX++;
        }
        // The ring itself is ink, the hole in its middle is not (the inner contour winds the other way).
        Assert.True(Field(ringX + 1, cy) > 127, $"{face} '{ring}' has no ring at ({ringX + 1}, {cy})");
        Assert.True(Field(cx, cy) < 127, $"{face} '{ring}': its hole reads {Field(cx, cy)}");
    }

    [Fact]
    public void The_bake_names_every_character_a_face_lacks_and_writes_nothing()
    {
        // The display face has no arrows, and neither face has the replacement character.
        var wanted = GlyphMetrics.Codepoints.Concat([0x2190, 0xFFFD]).ToList();

        // One exception has to list the gaps of both faces, so the bake cannot stop at the first
        // missing character.
        var e = Assert.Throws<InvalidDataException>(() => GlyphBake.Bake(Typefaces, wanted));

        Assert.Contains("Quicksand-Bold.ttf has no U+2190", e.Message);
        Assert.Contains("Quicksand-Bold.ttf has no U+FFFD", e.Message);
        Assert.Contains("Lato-Semibold.ttf has no U+FFFD", e.Message);
        // The sentence face does have the arrow, so naming it here would mean that gaps were put
        // down to the wrong face.
        Assert.DoesNotContain("Lato-Semibold.ttf has no U+2190", e.Message);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(20000)]
    public void A_damaged_typeface_fails_the_bake_with_its_name(int keptBytes)
    {
        // The typefaces are copied so that the cut below never touches the committed ones.
        using var dir = new TempDirectory();
        foreach (var file in GlyphBake.FILES.Values)
        {
            File.Copy(Path.Combine(Typefaces, file), dir.File(file));
        }
        var display = dir.File(GlyphBake.FILES[FontFace.Display]);
        // Only the display face is cut short; the other stays whole, so the message has to pick
        // out the right file.
        File.WriteAllBytes(display, File.ReadAllBytes(display)[..keptBytes]);

        var e = Assert.Throws<InvalidDataException>(() => GlyphBake.Bake(dir.Path));

        Assert.StartsWith(GlyphBake.FILES[FontFace.Display] + ": damaged", e.Message);
    }
}
