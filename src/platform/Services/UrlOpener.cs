namespace Brindle.Platform;

/// <summary>Opens mailto:, http: and https: URLs and refuses everything else.</summary>
public sealed class UrlOpener
{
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
            log.Warning($"Refused to open URL {LogText.Quoted(url)}: {refusal}");
            return false;
        }
        try
        {
            launcher.Launch(url);
        }
        catch (Exception ex)
        {
            // Whatever the opener throws (missing program, no handler), the game goes on.
            log.Warning($"Cannot open URL {LogText.Quoted(url)}: {ex.Message}");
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
            if (LogText.IsLineBreaking(c))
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
}
