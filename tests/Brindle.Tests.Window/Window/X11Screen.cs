using System.Runtime.InteropServices;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>
/// The test's X server seen as a window manager sees it: the game's window found by the id of the
/// process that made it, its rectangle, moving or sizing it from outside, as when the player
/// drags it, and its pixels as the screen shows them. The test server runs no window manager, so the rectangle asked for is the one the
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

    /// <summary>The window's pixels as the X server shows them now, as (red, green, blue) rows from the top.</summary>
    public (int Width, int Height, byte[] Rgb) Grab(IntPtr window)
    {
        XGetWindowAttributes(display, window, out var attributes);
        int width = attributes.width, height = attributes.height;
        IntPtr image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ALL_PLANES, Z_PIXMAP);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the X server gave no image of the window");
        try
        {
            IntPtr data = Marshal.ReadIntPtr(image, IMAGE_DATA);
            int stride = Marshal.ReadInt32(image, IMAGE_BYTES_PER_LINE);
            int bits = Marshal.ReadInt32(image, IMAGE_BITS_PER_PIXEL);
            if (bits != 32) throw new InvalidOperationException($"the test server's pixels are {bits} bits, not 32");
            long red = Marshal.ReadInt64(image, IMAGE_RED_MASK), green = Marshal.ReadInt64(image, IMAGE_RED_MASK + 8), blue = Marshal.ReadInt64(image, IMAGE_RED_MASK + 16);
            var rgb = new byte[width * height * 3];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    long pixel = (uint)Marshal.ReadInt32(data, y * stride + x * 4);
                    int o = (y * width + x) * 3;
                    rgb[o] = Channel(pixel, red);
                    rgb[o + 1] = Channel(pixel, green);
                    rgb[o + 2] = Channel(pixel, blue);
                }
            return (width, height, rgb);
        }
        finally
        {
            // What XDestroyImage does for an image of the server's: its pixels, then itself.
            XFree(Marshal.ReadIntPtr(image, IMAGE_DATA));
            XFree(image);
        }
    }

    /// <summary>
    /// Paints the whole window one colour over the game's picture, as a window dragged across it
    /// leaves it on a desktop without a compositor.
    /// </summary>
    public void PaintOver(IntPtr window, uint rgb)
    {
        XGetWindowAttributes(display, window, out var attributes);
        IntPtr gc = XCreateGC(display, window, 0, IntPtr.Zero);
        XSetForeground(display, gc, rgb);
        XFillRectangle(display, window, gc, 0, 0, (uint)attributes.width, (uint)attributes.height);
        XFreeGC(display, gc);
        XSync(display, discard: false);
    }

    /// <summary>Tells the window's clients that all of it must be drawn again, as the server does when it is uncovered.</summary>
    public void Expose(IntPtr window)
    {
        XClearArea(display, window, 0, 0, 0, 0, exposures: true);
        XSync(display, discard: false);
    }

    static byte Channel(long pixel, long mask) => (byte)((pixel & mask) >> System.Numerics.BitOperations.TrailingZeroCount((ulong)mask));

    public void Dispose() => XCloseDisplay(display);

    // XGetImage's ZPixmap of every plane, and the fields of the XImage it answers that are read here.
    const ulong ALL_PLANES = ulong.MaxValue;
    const int Z_PIXMAP = 2;
    const int IMAGE_DATA = 16, IMAGE_BYTES_PER_LINE = 44, IMAGE_BITS_PER_PIXEL = 48, IMAGE_RED_MASK = 56;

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
    [DllImport(LIBRARY)] static extern IntPtr XCreateGC(IntPtr display, IntPtr drawable, ulong mask, IntPtr values);
    [DllImport(LIBRARY)] static extern int XSetForeground(IntPtr display, IntPtr gc, ulong pixel);
    [DllImport(LIBRARY)] static extern int XFillRectangle(IntPtr display, IntPtr drawable, IntPtr gc, int x, int y, uint width, uint height);
    [DllImport(LIBRARY)] static extern int XFreeGC(IntPtr display, IntPtr gc);
    [DllImport(LIBRARY)] static extern int XClearArea(IntPtr display, IntPtr window, int x, int y, uint width, uint height, bool exposures);
    [DllImport(LIBRARY)] static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport(LIBRARY)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, bool delete, long requestedType,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
