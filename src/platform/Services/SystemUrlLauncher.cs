using System.Diagnostics;

namespace Brindle.Platform;

/// <summary>
/// Opens a URL with the OS's handler, the URL always one argument and never part of a shell line:
/// xdg-open on Linux and open on macOS get it through ArgumentList; Windows gets it through the shell
/// URL association (UseShellExecute runs the registered handler, not a command shell).
/// </summary>
internal sealed class SystemUrlLauncher : IUrlLauncher
{
    // Null: use the Windows URL association.
    private readonly string? program;

    public SystemUrlLauncher()
        : this(OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
    {
    }

    internal SystemUrlLauncher(string? program)
    {
        this.program = program;
    }

    public void Launch(string url)
    {
        ProcessStartInfo start;
        if (program == null)
        {
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(url);
        }
        // Not waited for: the opener hands off to a browser or mail client and exits on its own.
        Process.Start(start)?.Dispose();
    }
}
