using System.Globalization;

namespace Brindle.Platform;

/// <summary>
/// The settings supplied with the build, read from "settings.json" in the content folder and
/// overridable from the command line as <c>--setting NAME=VALUE</c>. None of them is a secret.
/// </summary>
public sealed class BuildSettings
{
    public const string FILE_NAME = "settings.json";
    public const string OVERRIDE_FLAG = "--setting";

    public string mediationAppKey = "brindle-local-app";
    public string feedbackRecipient = "feedback@brindle.example";
    public string storePageHost = "play.example.com";
    public string leaderboardId = "brindle_total_stars";
    public double adFillRate = 0.9;
    public bool adsEnabled = true;

    /// <summary>
    /// The settings of <paramref name="contentDirectory"/>; a missing or malformed file is an error
    /// line and gives the defaults. Fields the file lacks keep their defaults; unknown ones are ignored.
    /// </summary>
    public static BuildSettings Load(string contentDirectory, Logger log)
    {
        string path = Path.Combine(contentDirectory, FILE_NAME);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Build settings {path} cannot be read ({e.Message}); using the defaults");
            return new BuildSettings();
        }
        if (!Json.TryFromJson<BuildSettings>(text, out var settings, out string error) || settings == null)
        {
            log.Error($"Build settings {path} are malformed ({error}); using the defaults");
            return new BuildSettings();
        }
        return settings;
    }

    public const int MAX_HOST_NAME_LENGTH = 253;
    public const int MAX_HOST_LABEL_LENGTH = 63;
    public const int MAX_LOCAL_PART_LENGTH = 64;

    /// <summary>
    /// One plain e-mail address: a local part of letters, digits and ". _ + -" (no dot at either end,
    /// no two in a row), an "@" and a host name. Nothing that could add recipients or headers to a mail.
    /// </summary>
    public static bool IsMailAddress(string text)
    {
        int at = text.IndexOf('@');
        if (at <= 0 || at > MAX_LOCAL_PART_LENGTH) return false;
        var local = text.AsSpan(0, at);
        if (local[0] == '.' || local[^1] == '.' || local.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in local)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '+' or '-')) return false;
        return IsHostName(text[(at + 1)..]);
    }

    /// <summary>
    /// A host name: dot-separated labels of letters, digits and inner hyphens, 1 to 63 characters each,
    /// at most 253 in all. No port, user, path or anything else a URL would read as more than a host.
    /// </summary>
    public static bool IsHostName(string text)
    {
        if (text.Length == 0 || text.Length > MAX_HOST_NAME_LENGTH) return false;
        foreach (var range in text.AsSpan().Split('.'))
        {
            var label = text.AsSpan(range);
            if (label.Length == 0 || label.Length > MAX_HOST_LABEL_LENGTH || label[0] == '-' || label[^1] == '-') return false;
            foreach (char c in label)
                if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        }
        return true;
    }

    /// <summary>Splits "NAME=VALUE" (the value may itself hold '='); false with a reason when it is not that shape.</summary>
    public static bool TryParseOverride(string text, out string name, out string value, out string error)
    {
        int eq = text.IndexOf('=');
        name = eq > 0 ? text[..eq].Trim() : "";
        value = eq > 0 ? text[(eq + 1)..] : "";
        error = name.Length == 0 ? $"{OVERRIDE_FLAG} expects NAME=VALUE, got \"{text}\"" : "";
        return name.Length > 0;
    }

    /// <summary>Sets one setting from its command-line text; false with a reason for an unknown name or a bad value.</summary>
    public bool TryApply(string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case nameof(mediationAppKey): mediationAppKey = value; return true;
            case nameof(feedbackRecipient): feedbackRecipient = value; return true;
            case nameof(storePageHost): storePageHost = value; return true;
            case nameof(leaderboardId): leaderboardId = value; return true;
            case nameof(adFillRate):
                if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) && rate >= 0 && rate <= 1)
                {
                    adFillRate = rate;
                    return true;
                }
                error = $"{OVERRIDE_FLAG} {name} needs a number from 0 to 1, got \"{value}\"";
                return false;
            case nameof(adsEnabled):
                if (bool.TryParse(value, out bool on))
                {
                    adsEnabled = on;
                    return true;
                }
                error = $"{OVERRIDE_FLAG} {name} needs true or false, got \"{value}\"";
                return false;
            default:
                error = $"{OVERRIDE_FLAG}: unknown setting \"{name}\"";
                return false;
        }
    }

    /// <summary>Applies "NAME=VALUE" overrides in order; stops at the first bad one with its reason.</summary>
    public bool TryApplyOverrides(IEnumerable<string> overrides, out string error)
    {
        foreach (string text in overrides)
        {
            if (!TryParseOverride(text, out string name, out string value, out error)) return false;
            if (!TryApply(name, value, out error)) return false;
        }
        error = "";
        return true;
    }
}
