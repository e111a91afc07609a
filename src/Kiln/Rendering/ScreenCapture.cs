namespace Kiln;

/// <summary>Saves what the window shows as a PNG at the end of the current frame's drawing (nothing headless).</summary>
public static class ScreenCapture
{
    internal static string? sPending;

    /// <summary>Asks for a picture of this frame (the last request of a frame wins); the result is logged.</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        sPending = path;
    }
}
