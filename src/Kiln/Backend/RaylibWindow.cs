using System.Diagnostics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kiln;

/// <summary>
/// The desktop window. Everything that calls Raylib for the window itself lives here: opening, frame
/// pacing (the target frame rate), the begin / end drawing bracket around <see cref="WindowPasses"/>,
/// minimise (application pause: frames stop until the window is restored), focus changes, resizes, the
/// close button and screenshots.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    private int mAppliedFrameRate = -2;
    private bool mOpen;

    private RaylibWindow()
    {
    }

    public static RaylibWindow Open(EngineHostOptions options)
    {
        string? problem = DisplayProbe.Problem();
        if (problem != null) throw new DisplayUnavailableException(problem);

        QuietNativeLog();
        if (options.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("the window could not be opened on display " + Environment.GetEnvironmentVariable("DISPLAY") + " (no usable graphics device)");
        // Escape is the game's (the back button of the device), not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new RaylibWindow { mOpen = true };
        GpuDevice.DeviceOpened();
        SystemClipboard.Install();
        Screen.ResetState(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        EngineLoop.RenderHook = window.Draw;
        return window;
    }

    private string? mScreenshotPath;
    private bool mScreenshotFailed;

    private Stopwatch? mStepClock;
    private bool mOwnPacing, mPacingApplied;
    private double mStepLast;

    /// <summary>Runs one frame now, for hosts that step the window themselves (no pause handling); false once the window was closed.</summary>
    public bool StepFrame()
    {
        if (Raylib.WindowShouldClose()) return false;
        ApplyFrameRate();
        ApplySize();
        mStepClock ??= Stopwatch.StartNew();
        double now = mStepClock.Elapsed.TotalSeconds;
        EngineLoop.RunFrame(now - mStepLast, now);
        mStepLast = now;
        return true;
    }

    /// <summary>Runs frames until the limit, a quit request or the close button; false when the screenshot failed.</summary>
    public bool Run(int frames, string? screenshotPath)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        var activity = new WindowActivity();
        // This loop paces itself, running posted work while it waits (the library's pacing would sleep through it).
        mOwnPacing = true;
        while (!Application.IsQuitRequested && (frames <= 0 || frame < frames))
        {
            if (Raylib.WindowShouldClose()) break;

            if (!activity.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()))
            {
                // Nothing runs while paused; keep the window responsive and the clock from jumping on resume.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                last = clock.Elapsed.TotalSeconds;
                continue;
            }

            ApplyFrameRate();
            if (frame > 0) FramePacer.WaitUntil(clock, last + 1.0 / mAppliedFrameRate);
            ApplySize();
            frame++;
            mScreenshotPath = frames > 0 && frame == frames ? screenshotPath : null;
            double now = clock.Elapsed.TotalSeconds;
            EngineLoop.RunFrame(now - last, now);
            last = now;
        }
        EngineLoop.RaiseQuit();
        if (screenshotPath != null && frames > 0 && frame < frames)
        {
            // Closed or quit before the last frame: say so rather than exit as if the picture were there.
            Debug.LogError("the screenshot was not taken: the run ended after " + frame + " of " + frames + " frames");
            mScreenshotFailed = true;
        }
        return !mScreenshotFailed;
    }

    private void ApplyFrameRate()
    {
        int wanted = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : EngineHost.DefaultFrameRate;
        if (wanted == mAppliedFrameRate && mOwnPacing == mPacingApplied) return;
        Raylib.SetTargetFPS(mOwnPacing ? 0 : wanted);
        mAppliedFrameRate = wanted;
        mPacingApplied = mOwnPacing;
    }

    private static void ApplySize()
    {
        if (Screen.RequestedResize is { } size)
        {
            Screen.RequestedResize = null;
            Raylib.SetWindowSize(size.Width, size.Height);
        }
        if (Raylib.IsWindowResized() || Screen.Width != Raylib.GetScreenWidth() || Screen.Height != Raylib.GetScreenHeight())
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The render phase of a frame.</summary>
    private void Draw()
    {
        Raylib.BeginDrawing();
        Color32 c = WindowPasses.ClearColor;
        Raylib.ClearBackground(new RlColor(c.R, c.G, c.B, c.A));
        WindowPasses.DrawAll();
        if (ScreenCapture.sPending is { } requested)
        {
            ScreenCapture.sPending = null;
            SaveScreenshot(requested, false);
        }
        if (mScreenshotPath != null)
        {
            string path = mScreenshotPath;
            mScreenshotPath = null;
            SaveScreenshot(path, true);
        }
        Raylib.EndDrawing();
    }

    private void SaveScreenshot(string path, bool required)
    {
        // Flush the batched draws so the framebuffer holds the whole frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, full)) Debug.Log("screenshot saved to " + full);
            else
            {
                mScreenshotFailed |= required;
                Debug.LogError("the screenshot could not be written to " + full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            mScreenshotFailed |= required;
            Debug.LogError("the screenshot could not be written to " + path + ": " + e.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!mOpen) return;
        mOpen = false;
        EngineLoop.RenderHook = null;
        SystemClipboard.Uninstall();
        UI.UIBatch.DeviceClosing();
        GpuDevice.DeviceClosing();
        Raylib.CloseWindow();
    }

    /// <summary>Keeps the window library's own log to warnings and errors (its information lines would drown a tool's output).</summary>
    public static void QuietNativeLog() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
}
