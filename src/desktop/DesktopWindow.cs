using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>The native window: opening it at a portrait size that fits the monitor, and screenshots.</summary>
public static class DesktopWindow
{
    public const int DEFAULT_WIDTH = 540, DEFAULT_HEIGHT = 960;

    /// <summary>The window never takes more of the monitor's height than this.</summary>
    public const float MONITOR_SHARE = 0.9f;

    /// <summary>
    /// Opens a resizable window, 540 × 960 or smaller (keeping 9:16) when the monitor is small.
    /// False when there is no window to be had (no display).
    /// </summary>
    public static bool Open(string title, bool vsync)
    {
        // Raylib crashes instead of failing when it finds no display, so look before asking it.
        if (!DisplayReachable()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DEFAULT_WIDTH, DEFAULT_HEIGHT, title);
        if (!Raylib.IsWindowReady()) return false;
        // Esc belongs to the game (back, pause), not to Raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DEFAULT_WIDTH / 4, DEFAULT_HEIGHT / 4);

        int monitor = Raylib.GetCurrentMonitor();
        int monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorHeight > 0 && DEFAULT_HEIGHT > monitorHeight * MONITOR_SHARE)
        {
            int height = (int)(monitorHeight * MONITOR_SHARE);
            int width = height * DEFAULT_WIDTH / DEFAULT_HEIGHT;
            Raylib.SetWindowSize(width, height);
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (Raylib.GetMonitorWidth(monitor) - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
        }
        return true;
    }

    /// <summary>On Linux: a DISPLAY is set and, for a local one, its X server's socket is there.</summary>
    static bool DisplayReachable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        if (host.Length > 0 && host != "unix") return true;
        string number = display[(colon + 1)..].Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{number}");
    }

    /// <summary>
    /// Saves what has been drawn so far this frame (call before EndDrawing) as a PNG, making its
    /// folder if need be. False, with the reason in <paramref name="problem"/>, when it cannot be saved.
    /// </summary>
    public static bool SaveScreenshot(string path, out string problem)
    {
        problem = "";
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved) problem = "the picture could not be written there";
        return saved;
    }
}
