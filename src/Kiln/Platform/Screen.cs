namespace Kiln;

/// <summary>
/// The screen (the window's drawing area on desktop). The window host keeps the size current; headless
/// runs use the size they were given. The safe area is the whole screen unless set (to stand in for a
/// device with a cut-out).
/// </summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static int sWidth = 1280, sHeight = 720;
    private static ScreenOrientation? sOrientation;
    private static Rect? sSafeArea;

    public static int Width => sWidth;

    public static int Height => sHeight;

    public static float Dpi { get; set; } = 96f;

    public static bool FullScreen { get; set; }

    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>From the size unless set: landscape (left) when wider than tall, otherwise portrait.</summary>
    public static ScreenOrientation Orientation
    {
        get => sOrientation ?? (sWidth >= sHeight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => sOrientation = value;
    }

    /// <summary>The part of the screen clear of cut-outs and system bars, in pixels from the bottom-left corner.</summary>
    public static Rect SafeArea
    {
        get => sSafeArea ?? new Rect(0f, 0f, sWidth, sHeight);
        set => sSafeArea = value;
    }

    /// <summary>Raised after the size changes, with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Asks for a new size; the window follows, a headless run takes it as it is.</summary>
    public static void SetResolution(int width, int height, bool fullScreen = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        FullScreen = fullScreen;
        RequestedResize = (width, height);
        if (EngineLoop.IsHeadless) SetSize(width, height);
    }

    internal static (int Width, int Height)? RequestedResize { get; set; }

    internal static void SetSize(int width, int height)
    {
        if (width == sWidth && height == sHeight) return;
        sWidth = width;
        sHeight = height;
        Action<int, int>? handlers = Resized;
        if (handlers == null) return;
        foreach (Action<int, int> handler in handlers.GetInvocationList())
        {
            try { handler(width, height); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void ResetState(int width, int height)
    {
        sWidth = width;
        sHeight = height;
        sOrientation = null;
        sSafeArea = null;
        FullScreen = false;
        SleepTimeout = SystemSetting;
        RequestedResize = null;
    }
}
