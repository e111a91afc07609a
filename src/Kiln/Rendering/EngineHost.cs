using System.Diagnostics;

namespace Kiln;

/// <summary>
/// Runs the main loop on the calling thread, which becomes the main thread: in a window through Raylib
/// (<see cref="RaylibWindow"/>), or headless with the real clock (paced to
/// <see cref="Application.TargetFrameRate"/> when one is set). <paramref name="boot"/> runs before the first
/// frame, with the main-thread context in place (register scenes, load scene 0). The loop ends after the
/// frame limit, on <see cref="Application.Quit"/> or when the window is closed; quit hooks then run and the
/// preferences are saved. Returns the exit code.
/// </summary>
public static class EngineHost
{
    public static int Run(EngineHostOptions options, Action? boot)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ScreenshotPath != null && options.Headless)
            throw new ArgumentException("a screenshot needs a window; it cannot be taken headless");
        Lifecycle.MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        EngineLoop.IsHeadless = options.Headless;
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
            int fps = Application.TargetFrameRate;
            if (fps > 0)
            {
                double due = last + 1.0 / fps;
                double wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            double now = clock.Elapsed.TotalSeconds;
            EngineLoop.RunFrame(now - last, now);
            last = now;
            frame++;
        }
        EngineLoop.RaiseQuit();
    }
}
