using Brindle.Desktop;
using Brindle.Platform;
using Brindle.Scenes;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayDump;

namespace Brindle.Tests.Window;

/// <summary>
/// The start of the real game: the font and the sprites loaded on worker threads while the window
/// opens, textures put on the card when first drawn, the start-up profile kept in the data folder.
/// </summary>
public class StartupWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    static readonly object profileGate = new();
    static byte[]? wholeProfile;

    static string[] ErrorLines(TempDirectory dir) =>
        File.ReadAllLines(dir.File("data/brindle.log")).Where(l => l.Contains("[ERROR]")).ToArray();

    /// <summary>Home drawn: the brown outline of the drawn name on the light background.</summary>
    static void AssertHomeDrawn(string shot)
    {
        var png = Png.Read(shot);
        Assert.InRange(DarkShare(png, new Rect(-350, 560, 700, 120), 90), 0.15f, 0.8f);
    }

    /// <summary>The profile a first start on a fresh data folder leaves when it closes, made once for the cases.</summary>
    byte[] WholeProfile()
    {
        lock (profileGate)
        {
            if (wholeProfile != null) return wholeProfile;
            using var dir = new TempDirectory();
            var run = DesktopProcess.Run(x, dir.Path, "--scene", HomeScene.NAME, "--screenshot", "home.png", "--frames", "30");
            Assert.True(run.ExitCode == 0, run.Errors);
            string profile = dir.File("data/" + StartupProfile.FILE_NAME);
            Assert.True(File.Exists(profile), "the first start left no start-up profile");
            return wholeProfile = File.ReadAllBytes(profile);
        }
    }

    public static TheoryData<string> Damages => new() { "empty", "cut in half", "scrambled after its first bytes", "not a profile at all" };

    static byte[] Damage(byte[] whole, string how)
    {
        var random = new Random(12);
        switch (how)
        {
            case "empty":
                return [];
            case "cut in half":
                return whole[..(whole.Length / 2)];
            case "scrambled after its first bytes":
                var scrambled = (byte[])whole.Clone();
                random.NextBytes(scrambled.AsSpan(32));
                return scrambled;
            default:
                var noise = new byte[whole.Length];
                random.NextBytes(noise);
                return noise;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_start_up_profile_is_passed_over_and_written_anew_when_the_game_closes(string how)
    {
        byte[] damaged = Damage(WholeProfile(), how);
        using var dir = new TempDirectory();
        string profile = dir.File("data/" + StartupProfile.FILE_NAME);
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllBytes(profile, damaged);

        var run = DesktopProcess.Run(x, dir.Path, "--scene", HomeScene.NAME, "--screenshot", "home.png", "--frames", "30");

        Assert.True(run.ExitCode == 0, $"{how}: exit {run.ExitCode}\n{run.Errors}");
        Assert.Empty(ErrorLines(dir));
        AssertHomeDrawn(dir.File("home.png"));
        byte[] written = File.ReadAllBytes(profile);
        Assert.True(written.Length > 0 && !written.AsSpan().SequenceEqual(damaged), $"{how}: the profile was not written anew");
    }

    static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Keeps the picture's header (so the library takes it at its size) and spoils the rest.</summary>
    static void Spoil(string png)
    {
        var bytes = File.ReadAllBytes(png);
        Array.Fill(bytes, (byte)0x5A, 33, bytes.Length - 33);
        File.WriteAllBytes(png, bytes);
    }

    // The missing-picture checker's magenta.
    static bool Magenta((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G < 60 && p.B > 200;

    [WindowFact]
    public void A_sprite_that_cannot_be_decoded_is_one_error_line_and_drawn_as_the_checker()
    {
        using var dir = new TempDirectory();
        string content = dir.File("content");
        CopyTree(Repository.Content, content);
        // A packed sprite home shows, and a picture with a texture of its own that home does not show.
        const string BUTTON = "Brindle_Btn_WideGreen", MAP = "Brindle_Bg_Map";
        Spoil(Path.Combine(content, "sprites", BUTTON + ".png"));
        Spoil(Path.Combine(content, "sprites", MAP + ".png"));
        File.WriteAllText(dir.File("home.txt"), "wait 2\ndump home.json\nscreenshot home.png\nquit\n");

        var run = DesktopProcess.Run(x, dir.Path, "--content", content, "--scene", HomeScene.NAME, "--script", "home.txt");

        Assert.True(run.ExitCode == 0, run.Errors);
        var errors = ErrorLines(dir);
        Assert.True(errors.Length == 2, string.Join("\n", errors));
        Assert.Single(errors, e => e.Contains($"Sprite '{BUTTON}' could not be decoded"));
        Assert.Single(errors, e => e.Contains($"Sprite '{MAP}' could not be decoded"));
        var png = Png.Read(dir.File("home.png"));
        var button = TreeDumpReading.RectOf(TreeDumpReading.Find(Read(dir.File("home.json")), "StartGame"));
        Assert.True(Share(png, button, Magenta) > 0.2f, "the button is not drawn as the checker");
        Assert.Equal(0f, Share(png, new Rect(-540, 200, 1080, 600), Magenta));
    }

    [WindowFact]
    public void Sprites_past_the_pixels_a_content_folder_may_hold_are_refused_with_an_error_line_and_never_decoded()
    {
        using var dir = new TempDirectory();
        string content = dir.File("content");
        CopyTree(Repository.Content, content);
        // Two of the largest pictures taken, after the shipped ones in name order: the first still
        // fits beside them, the second would take the folder past its bound.
        const int SIDE = ContentLibrary.MAX_SPRITE_SIDE;
        var big = Raylib_cs.Raylib.GenImageColor(SIDE, SIDE, Raylib_cs.Color.Blank);
        Assert.True(Raylib_cs.Raylib.ExportImage(big, Path.Combine(content, "sprites", "Zz_Big1.png")));
        Raylib_cs.Raylib.UnloadImage(big);
        File.Copy(Path.Combine(content, "sprites", "Zz_Big1.png"), Path.Combine(content, "sprites", "Zz_Big2.png"));
        long shipped = ShippedPixels();

        var run = DesktopProcess.Run(x, dir.Path, "--content", content, "--scene", HomeScene.NAME, "--screenshot", "home.png", "--frames", "30");

        Assert.True(run.ExitCode == 0, run.Errors);
        var error = Assert.Single(ErrorLines(dir));
        Assert.Contains($"Sprite 'Zz_Big2' is {SIDE} × {SIDE} pixels, past the {ContentLibrary.MAX_TOTAL_PIXELS} pixels the sprites of a content folder may hold together; drawn as the missing-picture pattern", error);
        string packed = File.ReadAllLines(dir.File("data/brindle.log")).Single(l => l.Contains("Sprites packed: "));
        long decoded = long.Parse(packed.Split(", ")[^1].Split(' ')[0]);
        Assert.Equal(shipped + (long)SIDE * SIDE, decoded);
        Assert.True(decoded <= ContentLibrary.MAX_TOTAL_PIXELS);
        AssertHomeDrawn(dir.File("home.png"));
    }

    /// <summary>The pixels of every shipped sprite, from their headers.</summary>
    static long ShippedPixels()
    {
        long total = 0;
        foreach (string file in ContentLibrary.SpriteFiles(Repository.Content))
        {
            Assert.True(ContentLibrary.TryReadPngSize(file, out int w, out int h, out _));
            total += (long)w * h;
        }
        return total;
    }

    [WindowTheory]
    // The map's background goes to the card only when the map first shows: its pixels are still
    // those the start decoded, or, once home has been shown a while, let go and decoded again.
    [InlineData(2, false)]
    [InlineData(7, true)]
    public void A_screen_first_drawn_after_the_start_looks_as_when_the_game_starts_on_it(int secondsOnHome, bool decodedAgain)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("via-home.txt"), $"wait {secondsOnHome}\ntap-node HomeLevelBtn\nwait 2.5\nscreenshot via-home.png\nquit\n");
        File.WriteAllText(dir.File("direct.txt"), "wait 2.5\nscreenshot direct.png\nquit\n");

        var viaHome = DesktopProcess.Run(x, dir.Path, "--seed", "1", "--scene", HomeScene.NAME, "--script", "via-home.txt");
        Assert.True(viaHome.ExitCode == 0, viaHome.Errors);
        Assert.Equal(decodedAgain, File.ReadLines(dir.File("data/brindle.log")).Any(l => l.Contains("Sprite picture decoded again, to be drawn first now: ") && l.EndsWith("Brindle_Bg_Map.png")));
        Directory.Delete(dir.File("data"), recursive: true);
        var direct = DesktopProcess.Run(x, dir.Path, "--seed", "1", "--scene", MapScene.NAME, "--script", "direct.txt");
        Assert.True(direct.ExitCode == 0, direct.Errors);

        var a = Png.Read(dir.File("via-home.png"));
        var b = Png.Read(dir.File("direct.png"));
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
            for (int xx = 0; xx < a.Width; xx++)
                if (a.GetPixel(xx, y) != b.GetPixel(xx, y)) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ between the map reached from home and the map started on");
    }
}
