using System.Reflection;
using System.Runtime.InteropServices;

namespace Brindle.Platform;

/// <summary>Product name, version and package identifier, and the request to quit.</summary>
public sealed class AppInfo
{
    private const string PRODUCT_NAME = "Brindle";
    private const string NO_VERSION = "0.0.0";

    public AppInfo(string identifier = "com.corvane.brindle")
    {
        Identifier = identifier;
        Version = TrimVersion(Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
    }

    public string ProductName => PRODUCT_NAME;

    /// <summary>The entry assembly's informational version without its "+commit" part; "0.0.0" if none.</summary>
    public string Version { get; }

    public string Identifier { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end its loop after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Where the game keeps its data on this OS, following each OS's convention.</summary>
    public static string DefaultDataDirectory()
    {
        OSPlatform platform = System.OperatingSystem.IsWindows() ? OSPlatform.Windows
            : System.OperatingSystem.IsMacOS() ? OSPlatform.OSX
            : OSPlatform.Linux;
        return DataDirectoryFor(
            platform,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
    }

    internal static string DataDirectoryFor(OSPlatform platform, string home, string? xdgDataHome, string localAppData)
    {
        if (platform == OSPlatform.Windows)
            return Path.Combine(localAppData, PRODUCT_NAME);
        if (platform == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", PRODUCT_NAME);
        // The XDG base directory rules ignore an empty or relative XDG_DATA_HOME.
        string dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, PRODUCT_NAME);
    }

    internal static string TrimVersion(string? informationalVersion)
    {
        if (informationalVersion == null)
            return NO_VERSION;
        int metadata = informationalVersion.IndexOf('+');
        string version = metadata >= 0 ? informationalVersion[..metadata] : informationalVersion;
        return version.Length > 0 ? version : NO_VERSION;
    }
}
