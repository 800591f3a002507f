/*
 * Runs the game in a real window on a virtual X display and judges its text from what each run
 * leaves in a temporary folder: node dumps, screenshots and the log. The leaderboard test compares
 * the laid-out widths in a dump with widths computed from the font metrics, without looking at
 * pixels. The other tests go through GalleryTitle, which plays one fixed script and returns the
 * title's pixels, its count of brown pixels and the log. Comparing those between runs shows
 * whether the same face was drawn, so the script and the scene must stay the same for both sides
 * of a comparison.
 */
using System.Numerics;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>The window draws the game's own type from the baked atlas, laid out as headless engines measure it.</summary>
public class TypeWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    /// <summary>
    /// The ten frames after the title appears let the scene settle. The dump follows the screenshot
    /// directly, because the title's rectangle in the one is used to cut its pixels out of the
    /// other.
    /// </summary>
    const string GALLERY_SCRIPT = "wait-node GalleryTitle\nframes 10\nscreenshot gallery.png\ndump gallery.json\nquit\n";

    static readonly GlyphMetrics metrics = GlyphMetrics.Read(Repository.Content);

    /// <summary>
    /// Walks the tree depth first and yields nodes that have a face and are active. An inactive
    /// node is not yielded itself, but the walk still goes down into its children.
    /// </summary>
    static IEnumerable<JsonElement> Labels(JsonElement node)
    {
        if (node.TryGetProperty("face", out _) && node.GetProperty("active").GetBoolean()) yield return node;
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                foreach (var label in Labels(child)) yield return label;
    }

    [WindowFact]
    public void Every_label_of_the_leaderboard_card_is_laid_out_in_the_window_as_a_headless_engine_measures_it()
    {
        using var dir = new TempDirectory();
        Tour.Leaderboard.RunInWindow(x, dir);
        var dump = Read(dir.File("board.json"));

        var faces = new HashSet<string>();
        // Counts the labels that got past the filter, so that the loop cannot pass by skipping
        // nearly everything.
        int compared = 0;
        foreach (var label in dump.GetProperty("nodes").EnumerateArray().SelectMany(Labels))
        {
            string text = label.GetProperty("text").GetString()!;
            var face = Enum.Parse<FontFace>(label.GetProperty("face").GetString()!);
            float size = label.GetProperty("fontSize").GetSingle();
            // Computed before the filter, which needs it: a text wider than its rectangle is
            // skipped, as are empty texts and those with a line break, so only single unbroken
            // lines are compared.
            float expected = metrics.MeasureWidth(text, size, face);
            // A line that fits its rectangle is laid out whole, so its width is the text's.
            if (text.Length == 0 || text.Contains('\n') || expected > TreeDumpReading.RectOf(label).Width) continue;
            Assert.True(MathF.Abs(label.GetProperty("textWidth").GetSingle() - expected) <= 0.06f,
                $"'{text}' in the {face} face at {size}: the window laid it out {label.GetProperty("textWidth").GetSingle()} wide, the metrics give {expected}");
            faces.Add(face.ToString());
            compared++;
        }
        Assert.True(compared >= 8, $"only {compared} labels compared");
        // Order sorts the names, since a set has no order to rely on. Both faces must be among the
        // compared labels, or one of them would go unmeasured.
        Assert.Equal(["Display", "Sentence"], faces.Order());
        // The rows of the board are sentences, its title is display type.
        Assert.Equal("Sentence", TreeDumpReading.Find(TreeDumpReading.Find(dump, "Row1"), "Score").GetProperty("face").GetString());
        Assert.Equal("Display", TreeDumpReading.Find(dump, "BoardTitle").GetProperty("face").GetString());
    }

    /// <summary>The Gallery's title in the window: its pixels and the brown ones among them.</summary>
    (byte[] Pixels, int Brown, string Log) GalleryTitle(params string[] more)
    {
        // A fresh folder for each call, so the log and pictures read below come from this run
        // alone.
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("s.txt"), GALLERY_SCRIPT);
        // The extra arguments go last, after the scene and script that each call shares.
        var run = DesktopProcess.Run(x, dir.Path, ["--scene", "Gallery", "--script", "s.txt", .. more]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var png = Png.Read(dir.File("gallery.png"));
        var title = TreeDumpReading.RectOf(TreeDumpReading.Find(Read(dir.File("gallery.json")), "GalleryTitle"));
        // Canvas y grows upwards and picture rows grow downwards, so the rectangle's YMax gives
        // the top row and its Y the bottom one.
        var (x0, y0) = Pixel(png, new Vector2(title.X, title.YMax));
        var (x1, y1) = Pixel(png, new Vector2(title.XMax, title.Y));
        var pixels = new List<byte>();
        int brown = 0;
        // Clamped to the picture, so a title reaching past an edge is cut there instead of reading
        // outside it. The end row and column are not included.
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (int xx = Math.Max(0, x0); xx < Math.Min(png.Width, x1); xx++)
            {
                var p = png.GetPixel(xx, y);
                pixels.AddRange([p.R, p.G, p.B]);
                // Dark pixels in which red may be strongest count as brown: (120, 60, 40) does,
                // (150, 60, 40) does not.
                if (p.R < 140 && p.G < 70 && p.B < 60) brown++;
            }
        return ([.. pixels], brown, File.ReadAllText(dir.File("data/brindle.log")));
    }

    [WindowFact]
    public void A_title_is_drawn_in_the_shipped_face_and_the_same_on_every_run()
    {
        var first = GalleryTitle();
        var second = GalleryTitle();

        Assert.True(first.Brown > 300, $"only {first.Brown} brown pixels in the title");
        // SequenceEqual compares lengths too, so a title rectangle of another size also fails
        // here.
        Assert.True(first.Pixels.AsSpan().SequenceEqual(second.Pixels), "the title drew differently on a second run");
        Assert.Contains("[INFO] Font: ", first.Log);
        Assert.Contains(GlyphMetrics.ATLAS_FILE, first.Log);
        Assert.DoesNotContain("The game's type could not be read", first.Log);
    }

    public static TheoryData<string> LostType() => ["no atlas", "a damaged atlas", "an atlas of another size", "no metrics"];

    [WindowTheory]
    [MemberData(nameof(LostType))]
    public void Without_its_type_the_window_says_so_and_draws_texts_in_the_built_in_font(string how)
    {
        // The damage is done to a full copy of the content folder, which keeps the repository's
        // own files whole for the other tests.
        using var content = new TempDirectory();
        foreach (string file in Directory.EnumerateFiles(Repository.Content, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(content.Path, Path.GetRelativePath(Repository.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string atlas = Path.Combine(content.Path, GlyphMetrics.ATLAS_FILE);
        // The strings must match those in LostType. There is no default case, so a name without a
        // match would leave the copy intact and fail at the warning expected below.
        switch (how)
        {
            case "no atlas": File.Delete(atlas); break;
            // The first 4000 bytes stay, so the file still begins as a picture but breaks off
            // early.
            case "a damaged atlas": File.WriteAllBytes(atlas, File.ReadAllBytes(atlas)[..4000]); break;
            // A picture that can be read, so this case depends on its size being checked and not
            // on a decoding failure.
            case "an atlas of another size": File.Copy(Repository.Sprite("Brindle_Coin"), atlas, overwrite: true); break;
            case "no metrics": File.Delete(Path.Combine(content.Path, GlyphMetrics.METRICS_FILE)); break;
        }
        // Run without --content, as the reference that the fallback's pixels must differ from.
        var shipped = GalleryTitle();

        var fallback = GalleryTitle("--content", content.Path);

        Assert.Contains("[WARN] The game's type could not be read (", fallback.Log);
        Assert.Contains("): texts use Raylib's built-in font", fallback.Log);
        Assert.Contains("[INFO] Font: built-in", fallback.Log);
        // A lower bar than the 300 for the shipped face, as it only has to show that the title was
        // drawn at all.
        Assert.True(fallback.Brown > 100, $"only {fallback.Brown} brown pixels in the title");
        Assert.False(fallback.Pixels.AsSpan().SequenceEqual(shipped.Pixels), "the built-in font drew the shipped face's pixels");
    }
}
