using System.Diagnostics;
using Brindle.Desktop;

namespace Brindle.Tests.Support;

/// <summary>
/// A private X server for the window tests, started once for all of them on a free display
/// number and killed at the end.
/// </summary>
public sealed class Xvfb : IDisposable
{
    public const string SCREEN = "1280x1024x24";

    /// <summary>The test screen's one monitor.</summary>
    public static readonly MonitorArea MONITOR = new(0, 0, int.Parse(SCREEN.Split('x')[0]), int.Parse(SCREEN.Split('x')[1]));
    const string BINARY = "/usr/bin/Xvfb";

    readonly Process? server;
    bool disposed;

    /// <summary>Why the window tests are skipped where it is missing.</summary>
    public const string NOT_INSTALLED = "Xvfb is not installed: the window tests need it (CI installs it)";

    public static bool IsInstalled => File.Exists(BINARY) || FindOnPath() != null;

    static string? FindOnPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    public Xvfb()
    {
        if (!IsInstalled) return;
        string binary = File.Exists(BINARY) ? BINARY : FindOnPath()!;
        for (int display = 90 + Environment.ProcessId % 50; display < 400; display++)
        {
            if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}")) continue;
            var p = Process.Start(new ProcessStartInfo(binary, $":{display} -screen 0 {SCREEN} -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Ready once its socket exists; gone means the number was taken after all.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{display}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{display}"))
            {
                server = p;
                Display = $":{display}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number");
    }

    /// <summary>The DISPLAY value of the server, e.g. ":93".</summary>
    public string Display { get; } = "";

    /// <summary>Ends the server; the games on it lose their display. Once only, however often called.</summary>
    public void Dispose()
    {
        if (server == null || disposed) return;
        disposed = true;
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
    }
}

/// <summary>All window tests share one X server.</summary>
[CollectionDefinition(NAME)]
public sealed class WindowCollection : ICollectionFixture<Xvfb>
{
    public const string NAME = "Window";
}

/// <summary>A fact that needs a display: skipped, with the reason, only where Xvfb is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Xvfb.IsInstalled) Skip = Xvfb.NOT_INSTALLED;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Xvfb.IsInstalled) Skip = Xvfb.NOT_INSTALLED;
    }
}
