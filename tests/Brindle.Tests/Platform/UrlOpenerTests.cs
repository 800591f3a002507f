/*
 * Checks which strings UrlOpener hands to its launcher and what it reports when it refuses one or
 * the launch fails. Nested launchers, one that records and one that throws, keep the first tests
 * from starting a process; the last two run SystemUrlLauncher against a program path. The outcome
 * is read from the returned bool, the launched strings or written file, and the warnings that
 * reach the shared log.
 */
using System.ComponentModel;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public sealed class UrlOpenerTests
{
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<string> Launched { get; } = new();

        public void Launch(string url) => Launched.Add(url);
    }

    /// <summary>
    /// Throws what Process.Start raises for a program it cannot start. The message names xdg-open
    /// so that the test can find the launcher's reason in the warning.
    /// </summary>
    private sealed class MissingOpener : IUrlLauncher
    {
        public void Launch(string url) => throw new Win32Exception(2, "No such file or directory: xdg-open");
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so warnings from one row cannot upset the
    /// Assert.Single of another.
    /// </summary>
    private readonly LogCapture log = new();

    [Theory]
    [InlineData("https://example.com/")]
    [InlineData("http://example.com/levels?id=3&from=menu#top")]
    [InlineData("HTTPS://EXAMPLE.COM/Upper")]
    [InlineData("https://example.com/a b; rm -rf ~ $(id) `id` 'q' \"d\"")]
    [InlineData("mailto:feedback@example.com?subject=Brindle%20feedback&body=Level%2012")]
    [InlineData("MailTo:someone@example.com")]
    public void Accepted_URLs_reach_the_launcher_unchanged_as_one_argument(string url)
    {
        var launcher = new RecordingLauncher();
        var opener = new UrlOpener(log.Logger, launcher);

        Assert.True(opener.Open(url));
        // Comparing the whole list pins two things: one launch, and a string with its case, spaces
        // and quotes untouched.
        Assert.Equal([url], launcher.Launched);
        Assert.Empty(log.At(LogLevel.Warning));
    }

    /// <summary>
    /// A space inside a URL is accepted above, but one at either end is refused here, as are
    /// control characters and U+2028 anywhere.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("relative/page.html")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://")]
    [InlineData("-https://example.com")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com ")]
    [InlineData("https://example.com/\nLocation: elsewhere")]
    [InlineData("https://example.com/\r")]
    [InlineData("https://exa\tmple.com")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("https://example.com/\u2028")]
    [InlineData(null)]
    public void Other_URLs_are_refused_with_a_warning_and_never_launched(string? url)
    {
        var launcher = new RecordingLauncher();
        var opener = new UrlOpener(log.Logger, launcher);

        Assert.False(opener.Open(url!));
        Assert.Empty(launcher.Launched);
        string warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.StartsWith("Refused to open URL", warning);
        // Some rows contain line breaks. The warning must stay on one line, so that a refused URL
        // cannot begin a log line of its own.
        Assert.DoesNotContain('\n', warning);
        Assert.DoesNotContain('\r', warning);
    }

    [Fact]
    public void A_launcher_that_fails_gives_false_and_a_warning()
    {
        var opener = new UrlOpener(log.Logger, new MissingOpener());

        Assert.False(opener.Open("https://example.com/"));
        string warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("https://example.com/", warning);
        Assert.Contains("xdg-open", warning);
    }

    [Fact]
    public void The_system_launcher_with_a_missing_program_gives_false_and_a_warning()
    {
        var opener = new UrlOpener(log.Logger, new SystemUrlLauncher("/nonexistent/brindle-url-opener"));

        Assert.False(opener.Open("https://example.com/"));
        Assert.Single(log.At(LogLevel.Warning));
    }

    [Fact]
    public void The_system_launcher_passes_the_URL_as_one_argument_without_a_shell()
    {
        // Windows hands the URL to its URL association instead of a program, so there is nothing to run here.
        if (OperatingSystem.IsWindows())
            return;
        using var temp = new TempDirectory();
        string script = temp.File("opener.sh");
        string result = temp.File("args.txt");
        // The script writes its argument count and first argument to a .part file, then renames
        // it. The wait below looks for the final name, so it cannot read a half-written file.
        File.WriteAllText(script, $"#!/bin/sh\n{{ echo \"$#\"; printf '%s' \"$1\"; }} > '{result}.part' && mv '{result}.part' '{result}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const string URL = "https://example.com/a b?q='x'&r=\"y\";$(touch pwned)`id`";

        Assert.True(new UrlOpener(log.Logger, new SystemUrlLauncher(script)).Open(URL));

        Wait.For(() => File.Exists(result), "the launcher to write what it was given");
        // The 1 is the argument count from echo, which adds the line break; printf adds none after
        // the URL. A URL split at its space would give a higher count.
        Assert.Equal("1\n" + URL, File.ReadAllText(result));
        Assert.False(File.Exists(temp.File("pwned")));
    }
}
