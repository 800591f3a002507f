/*
 * Checks how BuildSettings gets its values: from defaults, from settings.json and from NAME=VALUE
 * overrides. LoadFrom writes a file into a test engine's data directory and returns the loaded
 * settings with the errors logged, and Flat turns the settings into one line so that a single
 * comparison covers all the listed fields. Bad input must leave the defaults in place and give a
 * reason, as a log line or as the error text.
 */
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public class BuildSettingsTests
{
    /// <summary>
    /// A null text writes no file, which is how the missing-file case is made. The capture is
    /// attached before the load so that it sees the load's errors.
    /// </summary>
    static (BuildSettings Settings, IReadOnlyList<string> Errors) LoadFrom(string? fileText)
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        if (fileText != null) File.WriteAllText(Path.Combine(engine.DataDirectory, "settings.json"), fileText);
        return (BuildSettings.Load(engine.DataDirectory, engine.Log), log.At(LogLevel.Error));
    }

    static string Flat(BuildSettings s) =>
        string.Join("|", s.mediationAppKey, s.feedbackRecipient, s.storePageHost, s.leaderboardId, s.adFillRate, s.adsEnabled);

    /// <summary>
    /// Follows the field order in Flat; a field added there needs its default added here in the
    /// same place.
    /// </summary>
    const string DEFAULTS = "brindle-local-app|feedback@brindle.example|play.example.com|brindle_total_stars|0.9|True";

    [Fact]
    public void The_shipped_file_holds_the_plain_defaults()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);

        Assert.Equal(DEFAULTS, Flat(BuildSettings.Load(Repository.Content, engine.Log)));
        Assert.Empty(log.At(LogLevel.Error));
    }

    /// <summary>
    /// The cases are no file, JSON that breaks off, a text where a boolean belongs, and the literal
    /// null, which is valid JSON but yields no settings object.
    /// </summary>
    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("{ \"adFillRate\": ", "malformed")]
    [InlineData("{ \"adsEnabled\": \"yes\" }", "malformed")]
    [InlineData("null", "malformed")]
    public void A_missing_or_malformed_file_logs_an_error_and_gives_the_defaults(string? text, string said)
    {
        var (settings, errors) = LoadFrom(text);

        Assert.Equal(DEFAULTS, Flat(settings));
        Assert.Contains(said, Assert.Single(errors));
    }

    [Fact]
    public void Unknown_fields_are_ignored_and_absent_ones_keep_their_defaults()
    {
        var (settings, errors) = LoadFrom("{ \"leaderboardId\": \"board\", \"adFillRate\": 0.25, \"future\": 1 }");

        Assert.Equal("brindle-local-app|feedback@brindle.example|play.example.com|board|0.25|True", Flat(settings));
        Assert.Empty(errors);
    }

    [Fact]
    public void Overrides_apply_in_order_and_a_value_may_hold_an_equals_sign()
    {
        var settings = new BuildSettings();

        // adFillRate is given twice, and the later 1 replaces the 0. The host value keeps "?a=b"
        // because only the first equals sign divides name from value.
        bool ok = settings.TryApplyOverrides(["adFillRate=0", "adsEnabled=false", "storePageHost=https://x.example/?a=b", "adFillRate=1"], out string error);

        Assert.True(ok, error);
        Assert.Equal("brindle-local-app|feedback@brindle.example|https://x.example/?a=b|brindle_total_stars|1|False", Flat(settings));
    }

    /// <summary>
    /// "=value" has the sign but no name, so it is refused like text without a sign; 1.5 is a
    /// number but lies outside the range.
    /// </summary>
    [Theory]
    [InlineData("noequals", "expects NAME=VALUE")]
    [InlineData("=value", "expects NAME=VALUE")]
    [InlineData("secretKey=1", "unknown setting \"secretKey\"")]
    [InlineData("adFillRate=abc", "number from 0 to 1")]
    [InlineData("adFillRate=1.5", "number from 0 to 1")]
    [InlineData("adsEnabled=maybe", "true or false")]
    public void A_bad_override_is_refused_with_its_reason(string text, string said)
    {
        var settings = new BuildSettings();

        Assert.False(settings.TryApplyOverrides([text], out string error));
        Assert.Contains(said, error);
        // A refused override leaves the settings as they were.
        Assert.Equal(DEFAULTS, Flat(settings));
    }
}
