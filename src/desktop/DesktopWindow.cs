using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>The native window: opening it where it belongs on the monitors, following where it goes, and screenshots.</summary>
public static class DesktopWindow
{
    /// <summary>Opens a resizable window at the first placement on its monitor. False when there is no display.</summary>
    public static bool Open(string title, bool vsync) => Open(title, vsync, null, out _, out _);

    /// <summary>
    /// Opens a resizable window at <paramref name="saved"/> when that still fits the monitors, else
    /// at the first placement on the monitor it opens on; <paramref name="reset"/> says why a saved
    /// one was not used. A <paramref name="size"/> asked for on the command line wins over both,
    /// centred on the monitor. The window shows only once it is in place. False when there is no
    /// window to be had (no display).
    /// </summary>
    public static bool Open(string title, bool vsync, WindowPlacement? saved, out WindowPlacement opened, out string? reset, (int Width, int Height)? size = null)
    {
        opened = default;
        reset = null;
        // Raylib crashes instead of failing when it finds no display, so look before asking it.
        if (!DisplayReachable()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib would block in its event poll while the window is minimised; the loop does its own
        // resting, and must still see a close signal.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(PlacementRules.READABLE_WIDTH, PlacementRules.READABLE_HEIGHT, title);
        if (!Raylib.IsWindowReady()) return false;
        // Esc belongs to the game (back, pause), not to Raylib.
        Raylib.SetExitKey(KeyboardKey.Null);

        var monitors = Monitors();
        var current = monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)];
        opened = saved is { } kept ? PlacementRules.Restore(kept, monitors, out reset) : PlacementRules.First(current);
        if (size is var (width, height))
            opened = new WindowPlacement(current.X + Math.Max(0, (current.Width - width) / 2), current.Y + Math.Max(0, (current.Height - height) / 2), width, height, false);
        var (smallestWidth, smallestHeight) = PlacementRules.Smallest(current);
        Raylib.SetWindowMinSize(smallestWidth, smallestHeight);
        Raylib.SetWindowSize(opened.Width, opened.Height);
        Raylib.SetWindowPosition(opened.X, opened.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (opened.FullScreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>The monitors' rectangles, the main one first; where the system names none, the window's own size stands for one.</summary>
    static List<MonitorArea> Monitors()
    {
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        if (monitors.Count == 0) monitors.Add(new MonitorArea(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        return monitors;
    }

    /// <summary>Tells <paramref name="keeper"/> where the window is this frame; true when its placement is due to be written.</summary>
    public static bool Follow(PlacementKeeper keeper, float seconds)
    {
        var position = Raylib.GetWindowPosition();
        bool fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        return keeper.Frame((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullScreen, Raylib.IsWindowMinimized(), seconds);
    }

    /// <summary>On Linux: a DISPLAY is set and, for a local one, its X server's socket is there.</summary>
    public static bool DisplayReachable()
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
