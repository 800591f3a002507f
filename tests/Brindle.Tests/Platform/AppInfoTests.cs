/*
 * Checks two pure functions of AppInfo: the one that trims a version text and the one that picks
 * the data directory for a platform. Platform, home and environment values are passed in as
 * arguments, so the rules for one system can be tested on another.
 */
using System.Runtime.InteropServices;
using Brindle.Platform;

namespace Brindle.Tests.Platform;

public sealed class AppInfoTests
{
    /// <summary>
    /// The text is cut at the plus sign, and a pre-release tag before it stays. If nothing is left,
    /// or nothing was given, the result is 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.4.2+3f9c2ab", "1.4.2")]
    [InlineData("1.4.2-beta.1+3f9c2ab.dirty", "1.4.2-beta.1")]
    [InlineData("2.0.0", "2.0.0")]
    [InlineData("+3f9c2ab", "0.0.0")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void The_version_drops_the_commit_suffix(string? informational, string expected)
    {
        Assert.Equal(expected, AppInfo.TrimVersion(informational));
    }

    /// <summary>
    /// Only an absolute path is honoured; null, empty and relative values fall back to .local/share
    /// under the home directory.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/Brindle")]
    [InlineData(null, "/home/ada/.local/share/Brindle")]
    [InlineData("", "/home/ada/.local/share/Brindle")]
    [InlineData("relative/dir", "/home/ada/.local/share/Brindle")]
    public void Linux_follows_the_XDG_data_home_rules(string? xdgDataHome, string expected)
    {
        // Unix separators, so only meaningful where paths use them.
        if (OperatingSystem.IsWindows())
            return;
        Assert.Equal(expected, AppInfo.DataDirectoryFor(OSPlatform.Linux, "/home/ada", xdgDataHome, "/unused"));
    }

    [Fact]
    public void Mac_and_Windows_use_their_application_data_folders()
    {
        // The expected paths are built with Path.Combine, so they use the separator of the machine
        // running the test. The "/ignored" and "/unused" arguments would show up in the result if
        // the wrong one were used.
        Assert.Equal(
            Path.Combine("/Users/ada", "Library", "Application Support", "Brindle"),
            AppInfo.DataDirectoryFor(OSPlatform.OSX, "/Users/ada", "/ignored", "/unused"));
        Assert.Equal(
            Path.Combine(@"C:\Users\ada\AppData\Local", "Brindle"),
            AppInfo.DataDirectoryFor(OSPlatform.Windows, @"C:\Users\ada", "/ignored", @"C:\Users\ada\AppData\Local"));
    }
}
