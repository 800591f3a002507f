using Brindle.Platform;

namespace Brindle.Desktop;

/// <summary>
/// Where the window sits on the desktop, in screen pixels: the top-left corner and size of its
/// inside (the frame the system draws round it is not counted), and whether it fills its monitor.
/// When it does, the rectangle is the windowed place it returns to.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public override string ToString() => $"{Width} x {Height} at ({X}, {Y}){(FullScreen ? ", full screen" : "")}";
}

/// <summary>A monitor's rectangle on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The decisions about the window's place: the first one on a monitor, and whether a saved one
/// can be used again on the monitors there are now.
/// </summary>
public static class PlacementRules
{
    /// <summary>The first window's share of the monitor's height.</summary>
    public const float FIRST_HEIGHT_SHARE = 0.85f;

    /// <summary>
    /// Below a third of the canvas (360 × 640) the smallest texts drop under about 12 pixels: a
    /// smaller window is too small to read.
    /// </summary>
    public const int READABLE_WIDTH = 360, READABLE_HEIGHT = 640;

    /// <summary>
    /// A window lies on a monitor when its top edge is on it with at least this much of the
    /// window's width and of the monitor's height left below it: enough to grab and drag back.
    /// </summary>
    public const int GRIP = 64;

    /// <summary>
    /// The first window on <paramref name="monitor"/>: 85 % of its height in the canvas's portrait
    /// ratio, narrower when the monitor is narrower than that, centred.
    /// </summary>
    public static WindowPlacement First(MonitorArea monitor)
    {
        var canvas = Engine.CANVAS_SIZE;
        int height = (int)MathF.Round(monitor.Height * FIRST_HEIGHT_SHARE, MidpointRounding.AwayFromZero);
        int width = (int)MathF.Round(height * canvas.X / canvas.Y, MidpointRounding.AwayFromZero);
        if (width > monitor.Width)
        {
            width = monitor.Width;
            height = Math.Min(monitor.Height, (int)MathF.Round(width * canvas.Y / canvas.X, MidpointRounding.AwayFromZero));
        }
        return new WindowPlacement(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height, false);
    }

    /// <summary>The smallest window that can be read on <paramref name="monitor"/>: 360 × 640, or the first window where that is smaller.</summary>
    public static (int Width, int Height) Smallest(MonitorArea monitor)
    {
        var first = First(monitor);
        return (Math.Min(READABLE_WIDTH, first.Width), Math.Min(READABLE_HEIGHT, first.Height));
    }

    /// <summary>
    /// The saved placement when it still fits the monitors; else the first placement on the monitor
    /// it lies on, or on <paramref name="monitors"/>[0] when it lies on none, keeping its full-screen
    /// state. <paramref name="reset"/> then says why.
    /// </summary>
    public static WindowPlacement Restore(WindowPlacement saved, IReadOnlyList<MonitorArea> monitors, out string? reset)
    {
        if (monitors.Count == 0) throw new ArgumentException("There is no monitor to place the window on", nameof(monitors));
        reset = null;
        MonitorArea? home = null;
        foreach (var monitor in monitors)
        {
            if (LiesOn(saved, monitor))
            {
                home = monitor;
                break;
            }
        }
        if (home is not { } on)
        {
            reset = $"the saved window position ({saved.X}, {saved.Y}) lies on no monitor";
            return First(monitors[0]) with { FullScreen = saved.FullScreen };
        }
        var (smallestWidth, smallestHeight) = Smallest(on);
        if (saved.Width < smallestWidth || saved.Height < smallestHeight)
            reset = $"the saved window size {saved.Width} x {saved.Height} is too small to read";
        else if (saved.Width > on.Width || saved.Height > on.Height)
            reset = $"the saved window size {saved.Width} x {saved.Height} is larger than its monitor ({on.Width} x {on.Height})";
        return reset == null ? saved : First(on) with { FullScreen = saved.FullScreen };
    }

    // In 64 bits: a kept position near the integer limit must not wrap round onto a monitor.
    static bool LiesOn(WindowPlacement window, MonitorArea monitor)
    {
        long overlap = Math.Min((long)window.X + window.Width, (long)monitor.X + monitor.Width) - Math.Max(window.X, monitor.X);
        return overlap >= GRIP && window.Y >= monitor.Y && window.Y <= (long)monitor.Y + monitor.Height - GRIP;
    }
}
