/*
 * Checks headless text measuring against the shipped metrics file. FromFile works out a line's
 * width from the JSON by itself, so the engine's answer is compared with the data and not with
 * numbers fixed in the test. The failure tests copy that file to a temporary folder and let Damage
 * break the copy, so the shipped file stays as it is. Two ways of reading are covered:
 * ReadOrEstimate turns a bad file into a warning and an estimate, while Read throws.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

/// <summary>Headless engines measure text with the glyph metrics baked into the content folder, per face.</summary>
public class GlyphMetricsTests
{
    /// <summary>The width of one line read straight from the metrics file: advances, kerning, the face's size.</summary>
    static float FromFile(string text, FontFace face, float fontSize)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Content, GlyphMetrics.METRICS_FILE)));
        var faceFile = file.RootElement.GetProperty("faces").GetProperty(face.ToString());
        // A glyph row begins with the character code, then its advance. ToDictionary throws on a
        // repeated code, so a file that lists a glyph twice fails here.
        var advances = faceFile.GetProperty("glyphs").EnumerateArray().ToDictionary(g => g[0].GetInt32(), g => g[1].GetDouble());
        var kerning = faceFile.GetProperty("kerning").EnumerateArray().ToDictionary(k => (k[0].GetInt32(), k[1].GetInt32()), k => k[2].GetDouble());
        double width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Looks up one UTF-16 unit at a time and throws for a character the face lacks, so the
            // texts passed in must be covered by their face.
            width += advances[text[i]];
            // Kerning belongs to the pair ending at this character, so the first has none; a pair
            // the file doesn't list adds 0.
            if (i > 0) width += kerning.GetValueOrDefault((text[i - 1], text[i]));
        }
        // Advances are stored for the face's own size and scaled last: 20 units in a face of size
        // 40 become 10 at font size 20.
        return (float)(width * fontSize / faceFile.GetProperty("size").GetDouble());
    }

    [Theory]
    [InlineData("Level 12", FontFace.Display, 64)]
    [InlineData("Tap the apple", FontFace.Sentence, 48)]
    [InlineData("AVATAR Tokyo, Wöy", FontFace.Sentence, 36)]
    [InlineData("Norwegian Bokmål – 12/360 “≥”…", FontFace.Display, 96)]
    public void A_headless_engine_measures_a_line_as_the_metrics_file_gives_it(string text, FontFace face, float fontSize)
    {
        using var engine = Engine.CreateTest();

        Assert.IsType<GlyphMetrics>(engine.Fonts);
        // The tolerance absorbs rounding, since FromFile sums in double and converts to float at
        // the end.
        Assert.Equal(FromFile(text, face, fontSize), engine.Fonts.MeasureWidth(text, fontSize, face), 0.01f);
        Assert.Equal(fontSize * 1.2f, engine.Fonts.LineHeight(fontSize));
    }

    [Fact]
    public void The_sentence_face_kerns_its_pairs_and_the_faces_differ()
    {
        var metrics = GlyphMetrics.Read(Repository.Content);
        var sentence = metrics[FontFace.Sentence];

        Assert.True(sentence.Kerning('A', 'V') < 0, "the sentence face does not kern AV");
        Assert.True(metrics.MeasureWidth("AV", 48, FontFace.Sentence) < metrics.MeasureWidth("A", 48, FontFace.Sentence) + metrics.MeasureWidth("V", 48, FontFace.Sentence));
        Assert.NotEqual(metrics.MeasureWidth("Level 1", 48, FontFace.Display), metrics.MeasureWidth("Level 1", 48, FontFace.Sentence));
        // A character neither face has is measured as the stand-in the window draws for it.
        Assert.Equal(metrics.MeasureWidth("?", 48, FontFace.Display), metrics.MeasureWidth("\u2603", 48, FontFace.Display));
    }

    [Fact]
    public void A_label_lays_out_again_in_its_new_face()
    {
        using var driver = new Driver();
        // The box is wide enough to keep the caption on one line, so LineWidth(0) covers the whole
        // text.
        var label = new Node("Caption") { SizeDelta = new(2000, 100) }.AddComponent<Label>();
        label.FontSize = 48;
        label.Text = "Three alike vanish!";
        // Version and width are copied out before the face changes, so the comparisons below hold
        // even if the label rebuilds the same layout object.
        var display = label.Layout;
        (int version, float width) = (display.Version, display.LineWidth(0));

        label.Face = FontFace.Sentence;

        var sentence = label.Layout;
        Assert.Equal(FontFace.Sentence, sentence.Face);
        Assert.True(sentence.Version > version, "the layout was not built again");
        Assert.Equal(driver.Engine.Fonts.MeasureWidth(label.Text, 48, FontFace.Sentence), sentence.LineWidth(0));
        Assert.NotEqual(width, sentence.LineWidth(0));
    }

    /// <summary>Ways the metrics file can be lost or damaged, each as a change to a copy of the shipped one.</summary>
    public static TheoryData<string> Damages() => ["missing", "not JSON", "no faces", "no sentence face", "a glyph outside the atlas", "a short glyph row"];

    /// <summary>
    /// The first two ways replace or delete the file outright and return; the others edit the
    /// parsed tree, which is then written back. A name without a branch here would leave the
    /// content intact, so each new entry in Damages needs one.
    /// </summary>
    static void Damage(string file, string how)
    {
        if (how == "missing")
        {
            File.Delete(file);
            return;
        }
        if (how == "not JSON")
        {
            File.WriteAllText(file, "{\"width\": 1024, \"faces\": [");
            return;
        }
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        var faces = root["faces"]!.AsObject();
        switch (how)
        {
            case "no faces": root.AsObject().Remove("faces"); break;
            case "no sentence face": faces.Remove("Sentence"); break;
            case "a glyph outside the atlas": faces["Display"]!["glyphs"]![40]![4] = 1020; break;
            case "a short glyph row": faces["Sentence"]!["glyphs"]![3] = new JsonArray(65, 20); break;
        }
        File.WriteAllText(file, root.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_lost_or_damaged_metrics_file_is_a_warning_and_an_estimate(string how)
    {
        using var content = new TempDirectory();
        string file = content.File(GlyphMetrics.METRICS_FILE);
        // File.Copy doesn't create folders, so the one the metrics file sits in must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(Repository.Content, GlyphMetrics.METRICS_FILE), file);
        Damage(file, how);
        var log = new LogCapture();

        var fonts = GlyphMetrics.ReadOrEstimate(content.Path, log.Logger);

        Assert.IsType<ApproximateFontMetrics>(fonts);
        var warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.StartsWith("Glyph metrics unreadable (", warning);
        // A missing file has a message of its own; for the other damages the warning has to name
        // the file.
        Assert.Contains(how == "missing" ? "no glyph metrics at" : file, warning);
        Assert.EndsWith("): texts are measured by an estimate", warning);
        // An engine on that folder starts and lays text out.
        using var engine = Engine.CreateTest(contentDirectory: content.Path);
        var label = new Node("Title") { SizeDelta = new(600, 100) }.AddComponent<Label>();
        label.Text = "Level 1";
        Assert.True(label.Layout.LineWidth(0) > 0);
    }

    [Fact]
    public void A_metrics_file_changed_on_disk_is_read_again()
    {
        using var content = new TempDirectory();
        string file = content.File(GlyphMetrics.METRICS_FILE);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(Repository.Content, GlyphMetrics.METRICS_FILE), file);
        var before = GlyphMetrics.Read(content.Path);
        // Getting the same instance shows that an unchanged file is served from memory, which
        // makes the reread below worth checking.
        Assert.Same(before, GlyphMetrics.Read(content.Path));

        Damage(file, "no faces");

        // The earlier good result must not be handed out again: the file now lacks its faces, so a
        // real reread has to throw.
        Assert.Throws<InvalidDataException>(() => GlyphMetrics.Read(content.Path));
    }
}
