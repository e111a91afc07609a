using System.Diagnostics;

namespace Kiln;

/// <summary>
/// Runs the main loop on the calling thread, which becomes the main thread: in a window (the back end's
/// <see cref="RaylibWindow"/>), or headless with the real clock. Both are paced to
/// <see cref="Application.TargetFrameRate"/> (60 frames per second when it is not set), so a headless
/// server neither spins a core nor sees unrealistic frame times. The boot action given to a run starts before the first
/// frame, with the main-thread context in place (register scenes, load scene 0). The loop ends after the
/// frame limit, on <see cref="Application.Quit"/>, when the window is closed or on SIGTERM, SIGINT or SIGHUP
/// (<see cref="QuitSignals"/>); quit hooks then run and the preferences are saved. Returns the exit code.
/// </summary>
public static class EngineHost
{
    /// <summary>Frame rate of the loop when <see cref="Application.TargetFrameRate"/> is not set.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>
    /// Keeps the native window and image library's log to warnings and errors, for tools that decode pictures
    /// and fonts without a window (its information lines would drown their own output).
    /// </summary>
    public static void QuietNativeLog() => RaylibWindow.QuietNativeLog();

    public static int Run(EngineHostOptions options, Action? boot)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ScreenshotPath != null && options.Headless)
            throw new ArgumentException("a screenshot needs a window; it cannot be taken headless");
        Lifecycle.MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        EngineLoop.IsHeadless = options.Headless;
        using QuitSignals signals = QuitSignals.Register();
        try
        {
            if (options.Headless)
            {
                Screen.ResetState(options.Width, options.Height);
                boot?.Invoke();
                RunHeadless(options.Frames);
                return Application.ExitCode;
            }
            using var window = RaylibWindow.Open(options);
            boot?.Invoke();
            bool ok = window.Run(options.Frames, options.ScreenshotPath);
            return ok ? Application.ExitCode : 3;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static void RunHeadless(int frames)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        while (!Application.IsQuitRequested && (frames <= 0 || frame < frames))
        {
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
            if (frame > 0) FramePacer.WaitUntil(clock, last + 1.0 / fps);
            double now = clock.Elapsed.TotalSeconds;
            EngineLoop.RunFrame(now - last, now);
            last = now;
            frame++;
        }
        EngineLoop.RaiseQuit();
    }
}
