/*
 * Checks HostOptions.Parse, which reads the desktop host's command line, by its two outcomes:
 * options with no error, or null with a message. Two facts cover a full and an empty argument
 * list, and a theory goes through the mistakes.
 */
using Brindle.Desktop;

namespace Brindle.Tests.Window;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // -7 begins with a dash yet has to be taken as the seed's value, not as an option.
        // --screenshot and --frames appear together because either one alone is refused.
        var o = HostOptions.Parse(
            ["--data-dir", "d", "--content", ".", "--seed", "-7", "--offline", "--scene", "Home",
             "--screenshot", "s.png", "--frames", "3", "--script", "t.txt",
             "--setting", "adFillRate=0.5", "--setting", "adsEnabled=false"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("d", ".", -7, true, "Home", "s.png", 3, "t.txt"),
            (o.DataDirectory, o.ContentDirectory, o.Seed, o.Offline, o.Scene, o.ScreenshotPath, o.Frames, o.ScriptPath));
        Assert.Equal(new[] { "adFillRate=0.5", "adsEnabled=false" }, o.Settings);
    }

    [Fact]
    public void Nothing_given_starts_with_the_defaults()
    {
        var o = HostOptions.Parse([], out _);
        Assert.NotNull(o);
        // The casts give the bare nulls a type, so both tuples have the same type and are compared
        // field by field.
        Assert.Equal((Path.Combine(AppContext.BaseDirectory, "content"), (int?)null, false, (string?)null, (int?)null),
            (o.ContentDirectory, o.Seed, o.Offline, o.Scene, o.Frames));
    }

    /// <summary>
    /// The first string is the expected fragment of the message and the rest become args, so
    /// "--seed" on its own tests a missing value.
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
    public void A_mistake_is_named(string message, params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out string? error));
        Assert.Contains(message, error);
    }
}
