using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>
/// Checks that a window can be opened before the window library is asked to: that library does not
/// survive a failed start (it crashes the process), so an unreachable display must be found out here.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a display is reachable, otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run in a desktop session or under Xvfb, or use --headless)";
        try
        {
            IntPtr connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero) return "the display " + display + " cannot be reached (is the X server running?)";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
