using System.Runtime.InteropServices;

namespace Brindle.Desktop;

/// <summary>
/// The display going away under a running game (a logout, the X server ending). Xlib ends the
/// process on the spot when its connection breaks; with this handler, installed once the window is
/// open, the game closes as its close button would instead, with the shutdown save.
/// </summary>
public static class DisplayLoss
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IOErrorHandler(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern IntPtr XSetIOErrorHandler(IOErrorHandler handler);

    // Held for the whole run: Xlib keeps the pointer.
    static IOErrorHandler? handler;
    static Func<int>? close;
    static int lost;

    /// <summary>
    /// On the display's loss, runs <paramref name="shutdown"/> (which must not touch the window)
    /// and ends the process with the code it answers. Only X11 has a connection to lose.
    /// </summary>
    public static void CloseWith(Func<int> shutdown)
    {
        if (!OperatingSystem.IsLinux()) return;
        close = shutdown;
        handler = OnLost;
        try
        {
            XSetIOErrorHandler(handler);
        }
        catch (DllNotFoundException)
        {
            // No libX11: the window is not an X11 one, and there is no connection to lose.
        }
    }

    // On the main thread, inside whatever Raylib call found the connection gone. Xlib must not get
    // control back: it would end the process itself, without the save.
    static int OnLost(IntPtr display)
    {
        int code = 1;
        if (Interlocked.Exchange(ref lost, 1) == 0)
        {
            try
            {
                code = close!();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"brindle: closing after the display went away failed: {e}");
            }
        }
        Environment.Exit(code);
        return 0;
    }
}
