using System.Runtime.InteropServices;

namespace Client.Tests;

/// <summary>
/// A connection to an X display held open for a script of pointer moves, button presses and pixel reads, as
/// a user's mouse and eyes act on a real window. The display server sees the same events it gets from a
/// device (XTest), so the window learns of them exactly as it would of a real mouse.
/// </summary>
public sealed partial class X11Display : IDisposable
{
    private const int ZPixmap = 2;

    private IntPtr mDisplay;
    private readonly IntPtr mRoot;

    private X11Display(IntPtr display)
    {
        mDisplay = display;
        mRoot = X11Window.XDefaultRootWindow(display);
    }

    /// <summary>Connects to <paramref name="name"/> (for example ":42"); null when the display cannot be reached.</summary>
    public static X11Display? TryOpen(string name)
    {
        IntPtr display = X11Window.XOpenDisplay(name);
        return display == IntPtr.Zero ? null : new X11Display(display);
    }

    public int ScreenWidth => XDisplayWidth(mDisplay, 0);
    public int ScreenHeight => XDisplayHeight(mDisplay, 0);

    /// <summary>The top-level window titled <paramref name="title"/>, or zero when there is none yet.</summary>
    public IntPtr FindWindow(string title) => X11Window.FindByTitle(mDisplay, mRoot, title, depth: 0);

    /// <summary>Where the window's top left corner is on the screen; false when the server does not know it.</summary>
    public bool Origin(IntPtr window, out int x, out int y)
        => X11Window.XTranslateCoordinates(mDisplay, window, mRoot, 0, 0, out x, out y, out _) != 0;

    /// <summary>Moves the pointer to screen point (<paramref name="x"/>, <paramref name="y"/>) and waits until the server has handled it.</summary>
    public void MovePointer(int x, int y)
    {
        X11Window.XTestFakeMotionEvent(mDisplay, -1, x, y, 0);
        X11Window.XSync(mDisplay, 0);
    }

    /// <summary>Presses or releases <paramref name="button"/> (1 left, 2 middle, 3 right) where the pointer is, without moving it.</summary>
    public void Button(uint button, bool down)
    {
        X11Window.XTestFakeButtonEvent(mDisplay, button, down ? 1 : 0, 0);
        X11Window.XSync(mDisplay, 0);
    }

    /// <summary>The colours of a <paramref name="width"/> x <paramref name="height"/> block of the screen at (<paramref name="x"/>, <paramref name="y"/>), row by row.</summary>
    public (byte R, byte G, byte B)[] Read(int x, int y, int width, int height)
    {
        IntPtr image = XGetImage(mDisplay, mRoot, x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException($"the screen could not be read at {x},{y} ({width}x{height})");
        try
        {
            var colours = new (byte, byte, byte)[width * height];
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                {
                    ulong p = XGetPixel(image, col, row);
                    colours[row * width + col] = ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
                }
            return colours;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    public (byte R, byte G, byte B) Pixel(int x, int y) => Read(x, y, 1, 1)[0];

    public void Dispose()
    {
        if (mDisplay == IntPtr.Zero) return;
        X11Window.XCloseDisplay(mDisplay);
        mDisplay = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XGetPixel(IntPtr image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(IntPtr image);
}
