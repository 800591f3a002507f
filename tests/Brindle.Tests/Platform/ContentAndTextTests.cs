/*
 * Checks how the engine reads sprites, sounds and texts from a content folder, and how images and
 * labels are laid out from them. The content cases write a temporary folder first and then create
 * an engine on it, because what they check depends on the files found there. Sprite files consist
 * of a PNG header alone, which is enough wherever only the size matters. Several cases load
 * through the library and also ask for the list of files to decode ahead, since the two must agree
 * on which sprites are accepted.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public class ContentAndTextTests
{
    /// <summary>A content folder of its own, so the cases do not depend on the shipped art.</summary>
    sealed class Folder : IDisposable
    {
        /// <summary>
        /// Owned by this object and disposed with it, so each case begins with an empty folder.
        /// </summary>
        readonly TempDirectory dir = new();

        public Folder()
        {
            // Made up front because File.WriteAllBytes creates no folders. System.IO.Path is
            // written in full since the Path property below hides the class name.
            Directory.CreateDirectory(System.IO.Path.Combine(Path, "sprites", "Sub"));
            Directory.CreateDirectory(System.IO.Path.Combine(Path, "sounds"));
        }

        public string Path => dir.Path;

        public void Write(string relative, byte[] bytes) => File.WriteAllBytes(dir.File(relative), bytes);
        public void Write(string relative, string text) => File.WriteAllText(dir.File(relative), text);
        public void Dispose() => dir.Dispose();
    }

    /// <summary>The 24 bytes of a PNG that the size reader looks at.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // Width is stored big-endian at byte 16 and height at byte 20, so the size reader needs
        // bytes 0 to 23; the other nine stay zero. No picture data follows, so the result can be
        // measured but not decoded.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    [Fact]
    public void Sprites_are_read_by_name_with_sizes_and_borders_and_bad_ones_become_placeholders()
    {
        using var folder = new Folder();
        folder.Write("sprites/Sub/Card.png", PngHeader(256, 128));
        folder.Write("sprites/Broken.png", "not a picture"u8.ToArray());
        // Borders are keyed by the sprite's name as it is loaded: the path under "sprites",
        // without the extension.
        folder.Write("sprites.json", """{"borders": {"Sub/Card": [10, 20, 30, 40]}}""");
        using var engine = Engine.CreateTest(contentDirectory: folder.Path);
        // Attached once the engine exists, so only lines written from here on are counted.
        var log = new LogCapture(engine.Log);

        var card = engine.Content.LoadSprite("Sub/Card");
        Assert.Equal((256, 128), (card.Width, card.Height));
        Assert.Equal(new Vector4(10, 20, 30, 40), card.Border);
        Assert.False(card.IsPlaceholder);
        // A second load gives back the same object, so its users share one sprite.
        Assert.Same(card, engine.Content.LoadSprite("Sub/Card"));

        Assert.True(engine.Content.LoadSprite("Broken").IsPlaceholder);
        Assert.True(engine.Content.LoadSprite("Missing").IsPlaceholder);
        engine.Content.LoadSprite("Missing");
        // One error for "Broken" and one for "Missing": asking for the missing sprite again adds
        // no further line.
        Assert.Equal(2, log.At(LogLevel.Error).Count);
        Assert.Contains(log.At(LogLevel.Error), e => e.Contains("'Missing'"));
        // The names come from the files on disk, in name order. A broken file is therefore listed,
        // while a name that was only asked for is not.
        Assert.Equal(new[] { "Broken", "Sub/Card" }, engine.Content.SpriteNames());
    }

    [Fact]
    public void The_sprite_files_for_decoding_ahead_are_those_the_library_takes_at_the_paths_it_gives_and_none_is_logged()
    {
        using var folder = new Folder();
        folder.Write("sprites/Sub/Card.png", PngHeader(256, 128));
        // Exactly at the largest side and so still accepted; "Huge" below is one pixel over and
        // refused.
        folder.Write("sprites/Big.png", PngHeader(ContentLibrary.MAX_SPRITE_SIDE, 64));
        folder.Write("sprites/Broken.png", "not a picture"u8.ToArray());
        folder.Write("sprites/Huge.png", PngHeader(ContentLibrary.MAX_SPRITE_SIDE + 1, 64));
        using var engine = Engine.CreateTest(contentDirectory: folder.Path);
        var lines = new List<string>();
        engine.Log.LineWritten += (_, line) => lines.Add(line);

        var files = ContentLibrary.SpriteFiles(folder.Path);

        // Has to be checked before the library loads anything, because loading the two bad files
        // writes lines to the same list.
        Assert.Empty(lines);
        // The library itself takes the same two and tells of the other two.
        var taken = engine.Content.SpriteNames().Select(engine.Content.LoadSprite).Where(s => !s.IsPlaceholder).ToList();
        Assert.Equal(new[] { "Big", "Sub/Card" }, taken.Select(s => s.Name));
        // Compares paths and order too, so a file decoded ahead can be matched to its sprite by
        // path.
        Assert.Equal(taken.Select(s => s.FilePath), files);
        // One line each for "Broken" and "Huge".
        Assert.Equal(2, lines.Count);
    }

    [Theory]
    [InlineData(4096, 4096, false)]
    [InlineData(4097, 16, true)]
    [InlineData(16, 8192, true)]
    [InlineData(16384, 16384, true)]
    public void A_picture_past_4096_on_a_side_is_refused_with_an_error_and_drawn_as_the_placeholder(int width, int height, bool refused)
    {
        using var folder = new Folder();
        folder.Write("sprites/Huge.png", PngHeader(width, height));
        using var engine = Engine.CreateTest(contentDirectory: folder.Path);
        var log = new LogCapture(engine.Log);

        // The limit holds for each side, not for the area: 4097 × 16 is refused although it has
        // far fewer pixels than the accepted 4096 × 4096.
        var sprite = engine.Content.LoadSprite("Huge");

        Assert.Equal(refused, sprite.IsPlaceholder);
        if (!refused)
        {
            Assert.Equal((width, height), (sprite.Width, sprite.Height));
            Assert.Empty(log.At(LogLevel.Error));
            // The accepted case ends here; the checks below are for refused pictures.
            return;
        }
        Assert.Equal((ContentLibrary.PLACEHOLDER_SIZE, ContentLibrary.PLACEHOLDER_SIZE), (sprite.Width, sprite.Height));
        // Assert.Single hands back the one error, so this checks both that there is only one and
        // what it says.
        Assert.Contains($"{width} × {height} pixels, more than 4096 on a side", Assert.Single(log.At(LogLevel.Error)));
    }

    const int SIDE = ContentLibrary.MAX_SPRITE_SIDE;

    /// <summary>
    /// The bound is 2 × 4096 × 4096 = 33,554,432 pixels, and reaching it exactly is allowed. In the
    /// third row A and B take 256 + 16,777,216; C would bring the sum to 33,554,688 and is refused,
    /// and D's 4096 still fit. In the fourth, B is refused for its side and takes no room, so C
    /// fits. In the last, four sprites of 8,388,608 fill the bound and a single pixel more is
    /// refused.
    /// </summary>
    public static TheoryData<string, string[]> Budgets => new()
    {
        // Sprites as name:width:height, in any order; the names refused, in name order.
        { "A:4096:4096 B:4096:4096 C:16:16", ["C"] },
        { "C:16:16 A:4096:4096 B:4096:4096", ["C"] },
        // A refused sprite takes no room: a smaller one after it still fits.
        { "A:16:16 B:4096:4096 C:4096:4096 D:4096:1", ["C"] },
        { "A:4096:4096 B:4097:16 C:4096:4096", ["B"] },
        { "A:4096:2048 B:4096:2048 C:4096:2048 D:4096:2048 E:1:1", ["E"] },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void The_sprites_of_a_folder_hold_at_most_two_of_the_largest_in_pixels_and_past_that_each_is_refused_in_name_order(string sprites, string[] refused)
    {
        using var folder = new Folder();
        // Files are written in the row's order, which the second row mixes up to show that the
        // order of writing doesn't matter.
        foreach (string sprite in sprites.Split(' '))
        {
            var parts = sprite.Split(':');
            folder.Write($"sprites/{parts[0]}.png", PngHeader(int.Parse(parts[1]), int.Parse(parts[2])));
        }
        using var engine = Engine.CreateTest(contentDirectory: folder.Path);
        var log = new LogCapture(engine.Log);

        var files = ContentLibrary.SpriteFiles(folder.Path);
        // SpriteNames gives name order, so the budget is used up in that order here as well.
        var all = engine.Content.SpriteNames().Select(engine.Content.LoadSprite).ToList();

        Assert.Equal(refused, all.Where(s => s.IsPlaceholder).Select(s => s.Name));
        // What is decoded ahead is what the library takes: nothing past the bound is decoded at all.
        Assert.Equal(all.Where(s => !s.IsPlaceholder).Select(s => s.FilePath), files);
        Assert.True(all.Where(s => !s.IsPlaceholder).Sum(s => (long)s.Width * s.Height) <= 2L * SIDE * SIDE);
        var errors = log.At(LogLevel.Error);
        Assert.Equal(refused.Length, errors.Count);
        // A sprite 4097 wide is refused for its side and gets a different message, so it is left
        // out here; the count above still includes it.
        foreach (string name in refused.Where(n => !sprites.Contains(n + ":4097")))
            Assert.Single(errors, e => e.StartsWith($"Sprite '{name}' is ") && e.Contains($"past the {2L * SIDE * SIDE} pixels the sprites of a content folder may hold together; drawn as the missing-picture pattern"));
    }

    [Fact]
    public void Missing_sounds_and_texts_are_an_error_line_and_a_silent_stand_in()
    {
        using var folder = new Folder();
        folder.Write("Level_Map.json", "{\"maps\": []}");
        using var engine = Engine.CreateTest(contentDirectory: folder.Path);
        var log = new LogCapture(engine.Log);

        Assert.Equal("{\"maps\": []}", engine.Content.LoadText("Level_Map"));
        Assert.Null(engine.Content.LoadText("Nothing"));
        // Unlike a missing text, which is null, a missing sound gives a clip object without a file
        // path, so callers can play it without a check.
        var clip = engine.Content.LoadClip("Nope");
        Assert.Null(clip.FilePath);
        engine.Audio.Play(clip);
        // Playing the empty clip is still noted by name. It also logs nothing more: the two errors
        // below are those of the missing text and the missing sound.
        Assert.Equal("Nope", engine.Audio.LastPlayed);
        Assert.Equal(2, log.At(LogLevel.Error).Count);
    }

    [Fact]
    public void Nine_slice_keeps_corners_and_stretches_the_middle()
    {
        using var folder = new Folder();
        folder.Write("sprites/Panel.png", PngHeader(100, 100));
        folder.Write("sprites.json", """{"borders": {"Panel": [20, 20, 20, 20]}}""");
        using var engine = Engine.CreateTest(contentDirectory: folder.Path);
        // 400 by 200 around the centre: x runs from -200 to 200 and y from -100 to 100.
        var node = new Node("panel") { SizeDelta = new Vector2(400, 200) };
        var image = node.AddComponent<Image>();
        image.SpriteName = "Panel";
        image.Type = ImageType.Sliced;
        var recorder = new RecordingRenderer();

        engine.Draw(recorder);

        Assert.Equal(9, recorder.Quads.Count);
        var corner = recorder.Quads[0];
        // The first quad is the top left corner, from y = 80 up to 100. It keeps its 20 pixels on
        // screen, which are 20 / 100 = 0.2 of the picture's width.
        Assert.Equal(new Rect(-200, 80, 20, 20), corner.Local);
        Assert.Equal(0.2f, corner.Uv.Width, 4);
        var centre = recorder.Quads[4];
        // The fifth quad is the middle. It takes what the borders leave: 400 - 2 × 20 = 360 wide
        // and 200 - 2 × 20 = 160 high.
        Assert.Equal(new Rect(-180, -80, 360, 160), centre.Local);
    }

    [Fact]
    public void Labels_wrap_at_the_width_and_align_their_lines()
    {
        using var d = new Driver();
        // As wide as half way between four words and five: the fifth goes to the next line.
        var fonts = d.Engine.Fonts;
        // Worked out from the engine's own measurements, so the break falls after "four" whatever
        // the font's exact widths are.
        float width = (fonts.MeasureWidth("one two three four", 50, FontFace.Display) + fonts.MeasureWidth("one two three four five", 50, FontFace.Display)) / 2;
        var node = new Node("label") { SizeDelta = new Vector2(width, 300) };
        var label = node.AddComponent<Label>();
        label.FontSize = 50;
        label.Text = "one two three four five six seven";
        label.Alignment = TextAlign.UpperLeft;

        var layout = label.Layout;
        Assert.Equal(new[] { "one two three four", "five six seven" }, Enumerable.Range(0, layout.LineCount).Select(i => layout.Line(i).ToString()));
        // The label is 300 high and centred on its node, so its top is at 150. The second line
        // starts 60 lower at font size 50.
        Assert.Equal(new Vector2(-width / 2, 150), label.LineOrigin(0));
        Assert.Equal(new Vector2(-width / 2, 150 - 60), label.LineOrigin(1));

        label.Alignment = TextAlign.MiddleRight;
        // Right alignment moves each line's origin left from the right edge by that line's own
        // width.
        Assert.Equal(width / 2 - layout.LineWidth(1), label.LineOrigin(1).X, 3);

        int version = layout.Version;
        // Setting the same text again must not rebuild the layout. Layout is read once more before
        // the comparison, so that a rebuild put off until then would show in the version.
        label.Text = label.Text;
        _ = label.Layout;
        Assert.Equal(version, layout.Version);
    }
}
