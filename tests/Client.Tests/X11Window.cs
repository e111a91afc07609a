using System.Runtime.InteropServices;

namespace Client.Tests;

/// <summary>Just enough of the X11 client library to find a window by title, ask it to close as a window manager's close button does, and click into it (<see cref="X11Display"/> holds a connection open for longer scripts).</summary>
public static partial class X11Window
{
    private const int ClientMessage = 33;

    /// <summary>Sends WM_DELETE_WINDOW to the first top-level window titled <paramref name="title"/>; false when there is none yet.</summary>
    public static bool RequestClose(string title)
    {
        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display " + Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            IntPtr window = FindByTitle(display, XDefaultRootWindow(display), title, depth: 0);
            if (window == IntPtr.Zero) return false;
            IntPtr protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            IntPtr delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(ev.AsSpan(32), (long)window);
            BitConverter.TryWriteBytes(ev.AsSpan(40), (long)protocols);
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
            BitConverter.TryWriteBytes(ev.AsSpan(56), (long)delete);
            if (XSendEvent(display, window, 0, 0, ev) == 0) return false;
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Presses and releases the left button at <paramref name="x"/>, <paramref name="y"/> (pixels from the top
    /// left) of the window titled <paramref name="title"/> as one instant click, and waits until the server has
    /// handled both: the window finds them together at its next look at its events. False when there is no such window.
    /// </summary>
    public static bool InstantClick(string title, int x, int y)
    {
        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display " + Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            IntPtr root = XDefaultRootWindow(display);
            IntPtr window = FindByTitle(display, root, title, depth: 0);
            if (window == IntPtr.Zero) return false;
            if (XTranslateCoordinates(display, window, root, x, y, out int rootX, out int rootY, out _) == 0) return false;
            XTestFakeMotionEvent(display, -1, rootX, rootY, 0);
            XSync(display, 0);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XSync(display, 0);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    internal static IntPtr FindByTitle(IntPtr display, IntPtr window, string title, int depth)
    {
        if (XFetchName(display, window, out IntPtr name) != 0 && name != IntPtr.Zero)
        {
            string? text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (text == title) return window;
        }
        if (depth >= 3) return IntPtr.Zero;
        if (XQueryTree(display, window, out _, out _, out IntPtr children, out uint count) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr found = FindByTitle(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            XFree(children);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    internal static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    internal static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, byte[] ev);

    [LibraryImport("libX11.so.6")]
    internal static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    internal static partial int XTranslateCoordinates(IntPtr display, IntPtr source, IntPtr destination, int x, int y, out int destX, out int destY, out IntPtr child);

    [LibraryImport("libXtst.so.6")]
    internal static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    internal static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
