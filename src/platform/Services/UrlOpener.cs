using System.Text;

namespace Brindle.Platform;

/// <summary>Opens mailto:, http: and https: URLs and refuses everything else.</summary>
public sealed class UrlOpener
{
    private const int MAX_LOGGED_LENGTH = 200;

    private readonly Logger log;
    private readonly IUrlLauncher launcher;

    public UrlOpener(Logger log, IUrlLauncher? launcher = null)
    {
        this.log = log;
        this.launcher = launcher ?? new SystemUrlLauncher();
    }

    /// <summary>True when the URL was handed to the opener; false (with a warning line) when refused or failed.</summary>
    public bool Open(string url)
    {
        string? refusal = Refusal(url);
        if (refusal != null)
        {
            log.Warning($"Refused to open URL {Printable(url)}: {refusal}");
            return false;
        }
        try
        {
            launcher.Launch(url);
        }
        catch (Exception ex)
        {
            // Whatever the opener throws (missing program, no handler), the game goes on.
            log.Warning($"Cannot open URL {Printable(url)}: {ex.Message}");
            return false;
        }
        log.Debug($"Opened URL {url}");
        return true;
    }

    private static string? Refusal(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return "it is empty";
        foreach (char c in url)
        {
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029')
                return "it contains a control character or line break";
        }
        // Uri trims surrounding spaces; the text handed on must be the text checked.
        if (char.IsWhiteSpace(url[0]) || char.IsWhiteSpace(url[^1]))
            return "it starts or ends with a space";
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
            return "it is not an absolute URL";
        if (uri.Scheme != Uri.UriSchemeMailto && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return $"scheme \"{uri.Scheme}\" is not mailto, http or https";
        return null;
    }

    // A refused URL may carry line breaks meant to forge log lines.
    private static string Printable(string? url)
    {
        if (url == null)
            return "(null)";
        var text = new StringBuilder(Math.Min(url.Length, MAX_LOGGED_LENGTH) + 2);
        text.Append('"');
        for (int i = 0; i < url.Length && i < MAX_LOGGED_LENGTH; i++)
            text.Append(char.IsControl(url[i]) || url[i] == '\u2028' || url[i] == '\u2029' ? '?' : url[i]);
        if (url.Length > MAX_LOGGED_LENGTH)
            text.Append('…');
        text.Append('"');
        return text.ToString();
    }
}
