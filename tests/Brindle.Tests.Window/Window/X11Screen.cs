using System.Runtime.InteropServices;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>
/// The test's X server seen as a window manager sees it: the game's window found by the id of the
/// process that made it, its rectangle, and moving or sizing it from outside, as when the player
/// drags it. The test server runs no window manager, so the rectangle asked for is the one the
/// window gets. One connection serves all the looks.
/// </summary>
sealed class X11Screen : IDisposable
{
    const string LIBRARY = "libX11.so.6";
    const long XA_CARDINAL = 6, ANY_PROPERTY_TYPE = 0;
    const int IS_VIEWABLE = 2;

    readonly IntPtr display, root, pidAtom;

    public X11Screen(Xvfb x)
    {
        display = XOpenDisplay(x.Display);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot connect to the X server {x.Display}");
        root = XDefaultRootWindow(display);
        pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: false);
    }

    /// <summary>The shown window of process <paramref name="pid"/>; none while it has none.</summary>
    public IntPtr ShownWindowOf(int pid)
    {
        XQueryTree(display, root, out _, out _, out IntPtr children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (OwnerOf(child) == pid && XGetWindowAttributes(display, child, out var attributes) != 0 && attributes.map_state == IS_VIEWABLE)
                    return child;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    long OwnerOf(IntPtr window)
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
    public (int X, int Y, int Width, int Height) Rectangle(IntPtr window)
    {
        XGetWindowAttributes(display, window, out var attributes);
        XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _);
        return (x, y, attributes.width, attributes.height);
    }

    public void MoveAndResize(IntPtr window, int x, int y, int width, int height)
    {
        XMoveResizeWindow(display, window, x, y, (uint)width, (uint)height);
        XSync(display, discard: false);
    }

    public void Dispose() => XCloseDisplay(display);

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
