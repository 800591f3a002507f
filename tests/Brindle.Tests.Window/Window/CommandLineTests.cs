/*
 * Checks the desktop host's command line without opening a window: HostOptions.Parse must turn
 * arguments into options, or answer null with a message that names the mistake. Two further tests
 * hold HostOptions.USAGE to the program it describes, one against the scenes registered on a test
 * engine, the other against the steps Script.Parse accepts. A new ScriptOp value therefore fails
 * here until it has both a help line and an example.
 */
using Brindle.Debug;
using Brindle.Desktop;
using Brindle.Scenes;

namespace Brindle.Tests.Window;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Giving --setting twice shows that its values add up in order, and -7 shows that a value
        // starting with a dash is still read as the value of --seed.
        var o = HostOptions.Parse(
            ["--data-dir", "d", "--content", ".", "--seed", "-7", "--offline", "--scene", HomeScene.NAME,
             "--screenshot", "s.png", "--frames", "3", "--script", "t.txt",
             "--setting", "adFillRate=0.5", "--setting", "adsEnabled=false", "--verbose", "--window-size", "1280x720"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("d", ".", -7, true, HomeScene.NAME, "s.png", 3, "t.txt", true),
            (o.DataDirectory, o.ContentDirectory, o.Seed, o.Offline, o.Scene, o.ScreenshotPath, o.Frames, o.ScriptPath, o.Verbose));
        Assert.Equal(new[] { "adFillRate=0.5", "adsEnabled=false" }, o.Settings);
        Assert.Equal((1280, 720), o.WindowSize);

        // A replay is parsed apart from the rest because it takes no --scene, and --headless rules
        // out the --screenshot and --script given above.
        var replay = HostOptions.Parse(["--replay", "bug.json", "--headless"], out error);
        Assert.Null(error);
        Assert.Equal(("bug.json", true), (replay!.ReplayPath, replay.Headless));
    }

    [Fact]
    public void Nothing_given_starts_with_the_defaults()
    {
        var o = HostOptions.Parse([], out _);
        Assert.NotNull(o);
        // The casts give the nulls a type, so that both tuples have the same type to compare. A
        // null seed, scene or frame count means not given, which differs from zero or an empty
        // name.
        Assert.Equal((Path.Combine(AppContext.BaseDirectory, "content"), (int?)null, false, (string?)null, (int?)null, false),
            (o.ContentDirectory, o.Seed, o.Offline, o.Scene, o.Frames, o.Verbose));
        Assert.Null(o.WindowSize);
    }

    [Fact]
    public void The_help_names_every_scene_a_player_or_reviewer_can_start_on()
    {
        // The names are held against a live registry as well as the help text, so a scene that is
        // no longer registered fails even while the help still names it.
        using var engine = Brindle.Platform.Engine.CreateTest();
        GameScenes.Register(engine.Scenes);
        Gallery.Register(engine);
        foreach (string scene in new[] { HomeScene.NAME, MapScene.NAME, PlayScene.NAME, Gallery.NAME, AdsPreview.NAME })
        {
            Assert.True(engine.Scenes.IsRegistered(scene), scene);
            Assert.Contains(scene, HostOptions.USAGE);
        }
    }

    /// <summary>One line of every step a script takes, as the help writes it.</summary>
    [Fact]
    public void The_help_lists_every_step_a_script_takes()
    {
        (string Help, string Example)[] steps =
        [
            ("wait SECONDS", "wait 2"), ("frames N", "frames 3"), ("tap X Y", "tap 1 2"), ("tap-node NAME", "tap-node PlayPauseBtn"),
            ("key NAME", "key Enter"), ("wait-node NAME [SECONDS]", "wait-node PlayPauseBtn 5"), ("wait-text NAME TEXT", "wait-text Level Level 3"),
            ("wait-log TEXT", "wait-log Replay finished"), ("wait-rest", "wait-rest"), ("screenshot FILE", "screenshot a.png"), ("dump FILE", "dump a.json"), ("quit", "quit"),
        ];
        // Gathers the operation each example parses to, for the comparison with the whole enum
        // below. As a set it ignores the order of the examples.
        var ops = new HashSet<Brindle.Platform.ScriptOp>();
        foreach (var (help, example) in steps)
        {
            Assert.Contains(help, HostOptions.USAGE);
            // Single also fails an example that parses to no step or to several.
            ops.Add(Assert.Single(Brindle.Platform.Script.Parse(example, "help").Steps).Op);
        }
        // A step the runner takes and the help leaves out fails here.
        Assert.Equal(Enum.GetValues<Brindle.Platform.ScriptOp>().ToHashSet(), ops);
    }

    /// <summary>
    /// Each row gives the expected part of the message first; the remaining strings arrive as the
    /// params array. Related rows try one rule from several sides: "--seed x" has a bad value and
    /// "--seed" has none, while 359x640 is one short of the least width.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--bogus'", "--bogus")]
    [InlineData("--seed needs a whole number, not 'x'", "--seed", "x")]
    [InlineData("--seed needs a whole number", "--seed")]
    [InlineData("--frames needs a whole number ≥ 1, not '0'", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--screenshot FILE and --frames N go together", "--screenshot", "a.png")]
    [InlineData("--screenshot FILE and --frames N go together", "--frames", "5")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("does not exist", "--content", "/no/such/folder")]
    [InlineData("--setting needs NAME=VALUE", "--setting")]
    [InlineData("--setting adFillRate", "--setting", "adFillRate")]
    [InlineData("--window-size needs WIDTHxHEIGHT of at least 360x640, not '1280'", "--window-size", "1280")]
    [InlineData("--window-size needs WIDTHxHEIGHT of at least 360x640, not '359x640'", "--window-size", "359x640")]
    [InlineData("--window-size needs WIDTHxHEIGHT of at least 360x640, not '400x-7'", "--window-size", "400x-7")]
    [InlineData("--window-size needs WIDTHxHEIGHT", "--window-size")]
    // Names and values the game would refuse, refused with the rest of the command line.
    [InlineData("--setting: unknown setting \"adRate\"", "--setting", "adRate=0.5")]
    [InlineData("--setting adFillRate needs a number from 0 to 1, got \"2\"", "--setting", "adFillRate=2")]
    [InlineData("--setting adsEnabled needs true or false, got \"maybe\"", "--setting", "adsEnabled=maybe")]
    [InlineData("--scene: no scene named 'Homescene'", "--scene", "Homescene")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--headless goes with --replay FILE", "--headless")]
    [InlineData("--replay opens the play screen of its level: it takes no --scene", "--replay", "r.json", "--scene", "HomeScene")]
    [InlineData("--headless has no window for --screenshot or --script", "--replay", "r.json", "--headless", "--script", "t.txt")]
    public void A_mistake_is_named(string message, params string[] args)
    {
        // A mistake must leave no options to start with. The message only has to contain the
        // expected text, so the wording around it may change.
        Assert.Null(HostOptions.Parse(args, out string? error));
        Assert.Contains(message, error);
    }
}
