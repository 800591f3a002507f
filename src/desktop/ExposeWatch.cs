using System.Runtime.InteropServices;

namespace Brindle.Desktop;

/// <summary>
/// Tells when the system has lost part of the window's picture. On an X11 desktop without a
/// compositor, a part of the window that another window covered shows what was over it until the
/// window is drawn again, and the X server says so with an expose event; Raylib passes those on to
/// nobody, so the watch hears them on an X connection of its own. Where a compositor keeps every
/// window's picture (Wayland, Windows, macOS, a composited X desktop) it has nothing to tell.
/// </summary>
public sealed unsafe class ExposeWatch : IDisposable
{
    const string LIBRARY = "libX11.so.6";
    const long EXPOSURE_MASK = 1L << 15;
    const int EXPOSE = 12;
    // An XEvent: a union 24 longs long, its type the first int.
    const int EVENT_LONGS = 24;

    readonly IntPtr display;

    ExposeWatch(IntPtr display) => this.display = display;

    /// <summary>A watch on this process's shown window, or none where there is no X server to ask.</summary>
    public static ExposeWatch? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            IntPtr window = OwnWindow(display);
            if (window == IntPtr.Zero)
            {
                XCloseDisplay(display);
                return null;
            }
            XSelectInput(display, window, EXPOSURE_MASK);
            XFlush(display);
            return new ExposeWatch(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The shown window this process made, found by the process id the window carries (Raylib's
    /// handle is not the X window there): at the top, or inside a window manager's frame.
    /// </summary>
    static IntPtr OwnWindow(IntPtr display)
    {
        IntPtr pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: true);
        if (pidAtom == IntPtr.Zero) return IntPtr.Zero;
        var look = new Stack<(IntPtr Window, int Depth)>();
        look.Push((XDefaultRootWindow(display), 0));
        while (look.Count > 0)
        {
            var (window, depth) = look.Pop();
            if (depth > 0 && OwnerOf(display, window, pidAtom) == Environment.ProcessId && Drawn(display, window)) return window;
            // A frame holds the window one or two levels down.
            if (depth == 3 || XQueryTree(display, window, out _, out _, out IntPtr children, out uint count) == 0) continue;
            for (int i = 0; i < count; i++) look.Push((Marshal.ReadIntPtr(children, i * IntPtr.Size), depth + 1));
            if (children != IntPtr.Zero) XFree(children);
        }
        return IntPtr.Zero;
    }

    static long OwnerOf(IntPtr display, IntPtr window, IntPtr pidAtom)
    {
        const long XA_CARDINAL = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XA_CARDINAL, out IntPtr type, out _, out ulong items, out _, out IntPtr data) != 0) return -1;
        try
        {
            // A 32-bit property comes back as one C long per item.
            return type == (IntPtr)XA_CARDINAL && items == 1 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    // A window that shows a picture (not an input-only helper of the toolkit's).
    static bool Drawn(IntPtr display, IntPtr window)
    {
        const int INPUT_OUTPUT = 1;
        // XWindowAttributes is 136 bytes on 64-bit systems; its class is the int at 40.
        byte* attributes = stackalloc byte[136];
        return XGetWindowAttributes(display, window, attributes) != 0 && *(int*)(attributes + 40) == INPUT_OUTPUT;
    }

    /// <summary>Whether part of the picture was lost since the last look: it must be drawn again.</summary>
    public bool Exposed()
    {
        bool exposed = false;
        long* ev = stackalloc long[EVENT_LONGS];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev == EXPOSE) exposed = true;
        }
        return exposed;
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport(LIBRARY)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(LIBRARY)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LIBRARY)] static extern int XSelectInput(IntPtr display, IntPtr window, long mask);
    [DllImport(LIBRARY)] static extern int XFlush(IntPtr display);
    [DllImport(LIBRARY)] static extern int XPending(IntPtr display);
    [DllImport(LIBRARY)] static extern int XNextEvent(IntPtr display, long* ev);
    [DllImport(LIBRARY)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LIBRARY)] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(LIBRARY)] static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(LIBRARY)] static extern int XFree(IntPtr data);
    [DllImport(LIBRARY)] static extern int XGetWindowAttributes(IntPtr display, IntPtr window, byte* attributes);

    [DllImport(LIBRARY)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, long requestedType,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
