/*
 * Finds a process's game window on the test X server and lets a test read, move or size it through
 * direct libX11 calls. Find opens its own connection, walks the root window's children, and
 * matches each one's _NET_WM_PID property, read by OwnerOf, against the wanted pid. On a match the
 * open connection passes into the returned object, which Rectangle and MoveAndResize then use
 * until Dispose closes it. With no match Find closes the connection itself and returns null, so a
 * caller waiting for the window can call it again.
 */
using System.Runtime.InteropServices;

namespace Brindle.Tests.Window;

/// <summary>
/// A game window on the test's X server, found by the id of the process that made it and moved or
/// sized from outside, as a window manager does when the player drags it. The test server runs no
/// window manager, so the rectangle asked for is the one the window gets.
/// </summary>
sealed class X11Window : IDisposable
{
    const string LIBRARY = "libX11.so.6";
    const long XA_CARDINAL = 6, ANY_PROPERTY_TYPE = 0;
    const int IS_VIEWABLE = 2;

    /// <summary>
    /// Owned by this object: Find hands it over open, and Dispose must be the last call, since the
    /// other instance methods pass it to Xlib.
    /// </summary>
    readonly IntPtr display;
    readonly IntPtr window;

    X11Window(IntPtr display, IntPtr window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>The shown window of process <paramref name="pid"/> on <paramref name="x"/>; null while it has none.</summary>
    public static X11Window? Find(Xvfb x, int pid)
    {
        IntPtr display = XOpenDisplay(x.Display);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot connect to the X server {x.Display}");
        IntPtr root = XDefaultRootWindow(display);
        IntPtr pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: false);
        XQueryTree(display, root, out _, out _, out IntPtr children, out uint count);
        try
        {
            // The list holds the root's direct children in stacking order, bottom first, so if a
            // process has several shown windows the lowest one wins.
            for (int i = 0; i < count; i++)
            {
                IntPtr child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // The pid test comes first, so attributes are fetched just for the process's own
                // windows. A window that exists but isn't mapped yet is passed over.
                if (OwnerOf(display, child, pidAtom) == pid && XGetWindowAttributes(display, child, out var attributes) != 0 && attributes.map_state == IS_VIEWABLE)
                    return new X11Window(display, child);
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        // Reached just when no child matched; the return inside the loop leaves the connection
        // open for the new object.
        XCloseDisplay(display);
        return null;
    }

    /// <summary>
    /// Gives the window's pid, or -1 when the call fails or the property isn't a single cardinal. A
    /// window without the property reports type 0 and no items, so it also ends as -1.
    /// </summary>
    static long OwnerOf(IntPtr display, IntPtr window, IntPtr pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, ANY_PROPERTY_TYPE, out IntPtr type, out _, out ulong items, out _, out IntPtr data) != 0) return -1;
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

    /// <summary>The window's rectangle on the screen now.</summary>
    public (int X, int Y, int Width, int Height) Rectangle()
    {
        XGetWindowAttributes(display, window, out var attributes);
        // The x and y in the attributes are relative to the parent, so the window's own corner (0,
        // 0) is translated to root coordinates instead.
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, out int x, out int y, out _);
        return (x, y, attributes.width, attributes.height);
    }

    /// <summary>
    /// Width and height must be positive: X refuses a zero size, and a negative int would wrap to a
    /// huge unsigned value in the casts.
    /// </summary>
    public void MoveAndResize(int x, int y, int width, int height)
    {
        XMoveResizeWindow(display, window, x, y, (uint)width, (uint)height);
        // Xlib buffers requests, so this sends the move and waits until the server has handled it.
        // Events already queued are kept.
        XSync(display, discard: false);
    }

    public void Dispose() => XCloseDisplay(display);

    /// <summary>
    /// Xlib fills this by position, so field order and sizes must match the C struct; long and
    /// ulong stand for the 8-byte C long of 64-bit Linux. A field dropped or resized would shift
    /// map_state and break the search.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual, root;
        public int c_class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public IntPtr colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    [DllImport(LIBRARY)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(LIBRARY)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LIBRARY)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LIBRARY)] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(LIBRARY)] static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(LIBRARY)] static extern int XFree(IntPtr data);
    [DllImport(LIBRARY)] static extern int XGetWindowAttributes(IntPtr display, IntPtr window, out XWindowAttributes attributes);
    [DllImport(LIBRARY)] static extern bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);
    [DllImport(LIBRARY)] static extern int XMoveResizeWindow(IntPtr display, IntPtr window, int x, int y, uint width, uint height);
    [DllImport(LIBRARY)] static extern int XSync(IntPtr display, bool discard);

    [DllImport(LIBRARY)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, long requestedType,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
