using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Brindle.Desktop;

namespace Brindle.Tests.Support;

/// <summary>
/// A private X server for a class of window tests (its fixture), on a display number the server
/// picks itself, and killed when the class is done. Classes run side by side, each on its own server.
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
        // The server takes the first free display under its own lock and writes its number to its
        // output once it accepts connections, so servers started at the same moment never share one.
        // Without -noreset the server resets each time its last client leaves (the readiness check's,
        // a game that quit), and a connection made during that reset is refused.
        var p = Process.Start(new ProcessStartInfo(binary, $"-displayfd 1 -screen 0 {SCREEN} -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        string? number = p.StandardOutput.ReadLine();
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int display))
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            p.Dispose();
            lock (errors) throw new InvalidOperationException("Xvfb did not start: " + errors);
        }
        server = p;
        Display = $":{display}";
        AwaitFirstClient(p, errors);
    }

    /// <summary>
    /// Holds until a client is let in, so a class's tests start on a server known to take
    /// connections; one that never does fails here with the server's own lines, not later in a test.
    /// </summary>
    void AwaitFirstClient(Process p, StringBuilder errors)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            IntPtr connection = XOpenDisplay(Display);
            if (connection != IntPtr.Zero)
            {
                XCloseDisplay(connection);
                return;
            }
            if (p.HasExited || DateTime.UtcNow > deadline)
            {
                Dispose();
                lock (errors) throw new InvalidOperationException($"Xvfb on {Display} let no client in: " + errors);
            }
            Thread.Sleep(20);
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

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
            server.WaitForExit();
        }
        server.Dispose();
    }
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
