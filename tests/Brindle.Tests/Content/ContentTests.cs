/*
 * Checks the committed content folder in two ways: against a fresh run of the generator, byte for
 * byte, and against tables of the sprites, sounds and music tracks expected in it. The tables feed
 * the theories, so each row is a test of its own. Sprites are decoded for their size and alpha and
 * compared with the nine-slice borders in sprites.json. Sounds and music pass through MonoPcm,
 * which insists on one exact WAV layout and returns samples scaled to the range −1 to 1, on which
 * the limits for length, loudness and clicks are worked out.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Brindle.ContentGen;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Content;

/// <summary>The committed content/ is exactly what the generator writes, and holds every sprite and sound the game loads.</summary>
public class ContentTests
{
    /// <summary>
    /// Ten to the power of −3/20 is about 0.708, as a share of full scale, the unit in which
    /// MonoPcm returns samples.
    /// </summary>
    private const double MAX_PEAK = 0.7079; // −3 dBFS

    /// <summary>
    /// The generator's input typefaces lie in the same folder as some of its output, which is why
    /// the comparison below picks only the Brindle_ files from it.
    /// </summary>
    private static string Typefaces => Path.Combine(Repository.Content, "fonts");

    /// <summary>Every sprite the game loads, with its size and whether it is nine-sliced.</summary>
    public static TheoryData<string, int, int, bool> Sprites()
    {
        // A name is the path below the sprites folder, without extension. The last column has to
        // agree with sprites.json both ways: a sliced sprite needs an entry there, and any other
        // sprite must have none. A new sprite therefore needs its row here and, if sliced, its
        // borders there.
        var rows = new TheoryData<string, int, int, bool>();
        for (var i = 1; i <= 24; i++)
        {
            rows.Add($"Brindle_PlayObject/Brindle_PlayObject{i}", 190, 190, false);
        }
        // Adds one row for each name, all with the same size and slicing, to the table being
        // built.
        void Add(int w, int h, bool sliced, params string[] names)
        {
            foreach (var name in names)
            {
                rows.Add(name, w, h, sliced);
            }
        }
        Add(210, 210, false, "Brindle_Play_Tile", "Brindle_Play_TileCover", "Brindle_FocusRing");
        Add(172, 172, true, "Brindle_FocusRingRound");
        Add(128, 128, false, "Brindle_Play_StarOn", "Brindle_Play_StarOff");
        Add(190, 190, false, "Brindle_Play_BoosterRecall", "Brindle_Play_BoosterRecallHv", "Brindle_Play_BoosterHint",
            "Brindle_Play_BoosterHintHv", "Brindle_Play_BoosterRefresher", "Brindle_Play_BoosterRefresherHv", "Brindle_Play_BoosterLocked");
        Add(76, 76, false, "Brindle_Play_BoosterPlus", "Brindle_Play_BoosterCount");
        Add(120, 120, false, "Settings_Icon/Brindle_PopupBtnIconSoundOn", "Settings_Icon/Brindle_PopupBtnIconSoundOff",
            "Settings_Icon/Brindle_PopupBtnIconMusicOn", "Settings_Icon/Brindle_PopupBtnIconMusicOff",
            "Settings_Icon/Brindle_PopupBtnIconVibrateOn", "Settings_Icon/Brindle_PopupBtnIconVibrateOff",
            "Settings_Icon/Brindle_PopupBtnIconNoWayOutOn", "Settings_Icon/Brindle_PopupBtnIconNoWayOutOff",
            "Settings_Icon/Brindle_PopupBtnIconReduceMotionOn", "Settings_Icon/Brindle_PopupBtnIconReduceMotionOff",
            "Settings_Icon/Brindle_PopupBtnIconMail", "Settings_Icon/Brindle_PopupBtnIconRate");
        Add(256, 220, true, "Brindle_Play_CaseTray");
        Add(210, 210, false, "Brindle_Play_CaseSlot");
        Add(304, 268, true, "Brindle_Play_CaseGlow");
        Add(128, 128, true, "Brindle_Play_CaseFlash");
        Add(120, 36, true, "Brindle_Play_TimerBar", "Brindle_Play_TimerFill");
        Add(130, 130, false, "Brindle_Btn_Round", "Brindle_Btn_RoundHv", "Brindle_Btn_RoundOff", "Brindle_Btn_RoundOffHv");
        Add(160, 96, false, "Brindle_Toggle_On", "Brindle_Toggle_Off");
        Add(240, 140, true, "Brindle_Btn_WideOrange", "Brindle_Btn_WideOrangeHv", "Brindle_Btn_WideGreen", "Brindle_Btn_WideGreenHv",
            "Brindle_Btn_WideRed", "Brindle_Btn_WideRedHv");
        Add(96, 96, false, "Brindle_Icon_Pause", "Brindle_Icon_Gear", "Brindle_Icon_Trophy", "Brindle_Icon_Back", "Brindle_Icon_Home",
            "Brindle_Icon_Play", "Brindle_Icon_Restart", "Brindle_Icon_Close", "Brindle_Icon_Map", "Brindle_Icon_Video");
        Add(256, 256, true, "Brindle_Panel_Card");
        Add(400, 150, true, "Brindle_Panel_Ribbon");
        Add(160, 160, true, "Brindle_Panel_Box");
        Add(160, 88, true, "Brindle_Panel_Pill");
        Add(96, 96, false, "Brindle_Coin", "Brindle_Lock");
        Add(160, 160, false, "Brindle_Hand");
        Add(512, 512, false, "Brindle_Halo");
        Add(48, 48, false, "Brindle_Sparkle");
        Add(200, 200, false, "Brindle_LevelBtn", "Brindle_LevelBtnDone", "Brindle_LevelBtnLocked");
        Add(40, 40, false, "Brindle_Map_Path");
        Add(1080, 1920, false, "Brindle_Bg_Home", "Brindle_Bg_Play", "Brindle_Bg_Map");
        Add(8, 8, false, "Brindle_White");
        Add(64, 64, false, "Brindle_Round");
        return rows;
    }

    /// <summary>Every sound, with the longest it may last in seconds.</summary>
    public static TheoryData<string, double> Sounds() => new()
    {
        { "Button1", 0.1 }, { "Brindle_Tap", 0.2 }, { "Brindle_TapCovered", 0.2 }, { "Brindle_Triple", 1.0 },
        { "Brindle_Triple2", 1.2 }, { "Brindle_Triple3", 1.2 }, { "Brindle_Triple4", 1.2 }, { "Brindle_LayerIn", 0.6 },
        { "Brindle_Undo", 0.3 }, { "Brindle_PanelIn", 0.5 }, { "Brindle_PanelOut", 0.5 }, { "Brindle_Star1", 0.8 },
        { "Brindle_Star2", 0.8 }, { "Brindle_Star3", 0.8 }, { "Brindle_Coin", 0.6 }, { "Brindle_Refuse", 0.4 }, { "Brindle_Fail", 1.5 },
        { "Brindle_NoWayOut", 1.0 },
    };

    /// <summary>
    /// The names come from the game's own constants, so a renamed track is looked for under its new
    /// name.
    /// </summary>
    public static TheoryData<string> MusicTracks() => new() { GameAudio.SHELL_MUSIC, GameAudio.PLAY_MUSIC };

    [Fact]
    public void The_generator_is_deterministic_and_the_committed_content_is_its_latest_output()
    {
        const string HOW = " (run `dotnet run --project tools/contentgen -c Release` and commit content/)";
        using var first = new TempDirectory();
        using var second = new TempDirectory();
        var written = Generator.Run(first.Path, Typefaces);
        // The lists of written files are compared first, so that every file of the first run can
        // then be opened in the second.
        Assert.Equal(written, Generator.Run(second.Path, Typefaces));
        var unsteady = written.Where(f => !SameBytes(first.File(f), second.File(f))).ToList();
        Assert.True(unsteady.Count == 0, "two runs wrote different bytes for: " + string.Join(", ", unsteady));

        // Gathers the files the generator answers for: everything under sprites and sounds, the
        // border table, and the Brindle_ files directly in fonts. Paths are made relative with
        // forward slashes, to match the generator's list on Windows as well.
        var committed = Directory.EnumerateFiles(Path.Combine(Repository.Content, "sprites"), "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(Repository.Content, "sounds"), "*", SearchOption.AllDirectories))
            .Append(Path.Combine(Repository.Content, "sprites.json"))
            .Concat(Directory.EnumerateFiles(Path.Combine(Repository.Content, "fonts"), "Brindle_*"))
            .Select(f => Path.GetRelativePath(Repository.Content, f).Replace('\\', '/'));
        // The sets must match both ways, so a leftover file in content/ fails as surely as a
        // missing one. This stands before the byte comparison, which would otherwise throw on a
        // file that is not there.
        Assert.True(new HashSet<string>(written).SetEquals(committed), "content/ holds other files than the generator writes" + HOW);
        var stale = written.Where(f => !SameBytes(first.File(f), Path.Combine(Repository.Content, f))).ToList();
        Assert.True(stale.Count == 0, "stale in content/: " + string.Join(", ", stale) + HOW);
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void A_sprite_exists_as_RGBA_with_its_size(string name, int width, int height, bool sliced)
    {
        var image = Png.Read(Repository.Sprite(name));

        Assert.Equal((width, height, true), (image.Width, image.Height, image.HadAlpha));
        // An entry in the border table is required for a sliced sprite and forbidden for any
        // other.
        Assert.Equal(sliced, Borders().ContainsKey(name));
    }

    [Fact]
    public void Every_sliced_sprite_exists_and_its_borders_fit_inside_it()
    {
        var borders = Borders();

        // An empty table would let the loop below pass without checking anything.
        Assert.NotEmpty(borders);
        foreach (var (name, b) in borders)
        {
            // Reading the picture also proves that it exists: a border entry for a sprite that is
            // gone fails here.
            var image = Png.Read(Repository.Sprite(name));
            Assert.True(b.Length == 4 && b.All(v => v >= 0), $"{name}: borders must be four non-negative numbers");
            // The order in the file is left, bottom, right, top. The check for exactly four
            // numbers has to come first, or this indexing could throw without naming the sprite.
            var (left, bottom, right, top) = (b[0], b[1], b[2], b[3]);
            // Opposite borders may meet but not overlap: in a sprite 128 wide, 64 and 64 fit, 70
            // and 70 do not.
            Assert.True(left + right <= image.Width && bottom + top <= image.Height,
                $"{name}: borders [{string.Join(", ", b)}] do not fit in {image.Width} × {image.Height}");
        }
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_sound_is_short_mono_PCM_and_peaks_at_most_minus_3_dBFS(string name, double maxSeconds)
    {
        var samples = MonoPcm(name, 44100);

        var seconds = samples.Length / 44100.0;
        // At 44100 samples a second the lower limit of 0.03 seconds is 1323 samples, which also
        // rules out an empty sound.
        Assert.InRange(seconds, 0.03, maxSeconds);
        var peak = samples.Max(Math.Abs);
        Assert.InRange(peak, 0.03, MAX_PEAK); // audible, and not louder than −3 dBFS
        // The limit of 0.01 is about 328 steps of a 16-bit sample. A sound that began or ended
        // further from zero would jump there.
        Assert.True(Math.Abs(samples[0]) < 0.01 && Math.Abs(samples[^1]) < 0.01, "starts and ends at silence, so it does not click");
    }

    /// <summary>
    /// A music loop: mono at a modest rate, 20 to 40 seconds, well under the effects and never near
    /// silence, and its end runs on into its start as smoothly as any two samples inside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(MusicTracks))]
    public void A_music_loop_is_mono_at_22050_Hz_sits_under_the_effects_and_joins_without_a_click(string name)
    {
        const int RATE = 22050;
        var samples = MonoPcm(name, RATE);

        // Twenty seconds at this rate are 441,000 samples, and forty are twice that.
        Assert.InRange(samples.Length / (double)RATE, 20, 40);
        var peak = samples.Max(Math.Abs);
        // The peak is turned into decibels below full scale: 0.25 is about −12 and passes, 0.5 is
        // about −6 and is too loud.
        Assert.InRange(20 * Math.Log10(peak), -14, -8);
        // The average is the wave's constant offset, which has to stay close to zero.
        Assert.InRange(Math.Abs(samples.Average()), 0, 0.002);
        // No stretch of it falls silent: a quarter second anywhere, the join included, still plays.
        var window = RATE / 4;
        // Windows of 5512 samples start every 2756, so each overlaps the next by half and a short
        // gap cannot hide between two of them.
        for (var start = 0; start < samples.Length; start += window / 2)
        {
            var sum = 0.0;
            for (var i = 0; i < window; i++)
            {
                // The index wraps round, so a window that starts near the end goes on with the
                // first samples, as the loop does when it plays.
                var v = samples[(start + i) % samples.Length];
                sum += v * v;
            }
            // The level is the root mean square of the window in decibels; −45 is an amplitude of
            // about 0.0056.
            Assert.True(20 * Math.Log10(Math.Sqrt(sum / window)) > -45, $"{name} is nearly silent at {start / (double)RATE:0.00} s");
        }
        var steps = new double[samples.Length - 1];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = Math.Abs(samples[i + 1] - samples[i]);
        }
        // Sorting puts the step at 99 percent of the length within reach of one index: of 1000
        // steps that is number 990, with only nine after it.
        Array.Sort(steps);
        // The step a listener hears when the track starts over. It may be as large as the loop's
        // own steps, except the steepest hundredth.
        var join = Math.Abs(samples[0] - samples[^1]);
        Assert.True(join <= steps[(int)(steps.Length * 0.99)], $"the step from the last sample to the first, {join:0.0000}, is a click");
    }

    /// <summary>The samples of a committed sound, read as the plain mono 16-bit PCM WAV at <paramref name="rate"/> it must be.</summary>
    private static double[] MonoPcm(string name, int rate)
    {
        var wav = File.ReadAllBytes(Repository.Sound(name));
        var s = wav.AsSpan();

        // Bytes 4 to 7, the RIFF size, are skipped. The fixed offsets below hold only when the fmt
        // chunk comes first.
        Assert.True(s[..4].SequenceEqual("RIFF"u8) && s[8..16].SequenceEqual("WAVEfmt "u8), "RIFF/WAVE header with fmt first");
        var format = (Tag: BinaryPrimitives.ReadInt16LittleEndian(s[20..]), Channels: BinaryPrimitives.ReadInt16LittleEndian(s[22..]),
            Rate: BinaryPrimitives.ReadInt32LittleEndian(s[24..]), Bits: BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        // Format tag 1 is uncompressed PCM, followed by one channel, the asked rate and 16 bits.
        Assert.Equal(((short)1, (short)1, rate, (short)16), format);
        Assert.True(s[36..40].SequenceEqual("data"u8), "data chunk after fmt");
        var count = BinaryPrimitives.ReadInt32LittleEndian(s[40..]) / 2;
        // The samples must fill the file to its end after a header of 44 bytes. An extra chunk
        // after them, a cut file or an odd number of data bytes fails here.
        Assert.Equal(44 + count * 2, wav.Length);
        // Dividing by 32768 maps the lowest sample to exactly −1 and the highest to just under 1.
        return Enumerable.Range(0, count).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)) / 32768.0).ToArray();
    }

    private static bool SameBytes(string a, string b) => File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    private static Dictionary<string, int[]> Borders()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Content, "sprites.json")));
        // The result is built in full before the document is disposed, so callers may keep it. A
        // sprite named twice makes ToDictionary throw.
        return json.RootElement.GetProperty("borders").EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetInt32()).ToArray());
    }
}
