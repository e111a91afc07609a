namespace Kiln;

/// <summary>
/// A window stepped frame by frame by its owner (benchmarks and drawing tests), instead of the loop of
/// <see cref="EngineHost.Run"/>. The calling thread becomes the main thread until disposal; frames are
/// paced to <see cref="Application.TargetFrameRate"/> as in the host. One session at a time.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private readonly RaylibWindow mWindow;
    private readonly SynchronizationContext? mPreviousContext;
    private bool mDisposed;

    private WindowSession(RaylibWindow window, SynchronizationContext? previous)
    {
        mWindow = window;
        mPreviousContext = previous;
    }

    /// <summary>Opens the window (throws <see cref="DisplayUnavailableException"/> without a display).</summary>
    public static WindowSession Open(EngineHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Lifecycle.MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        EngineLoop.IsHeadless = false;
        try
        {
            return new WindowSession(RaylibWindow.Open(options), previous);
        }
        catch
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            EngineLoop.IsHeadless = true;
            throw;
        }
    }

    /// <summary>Runs one frame (input, updates, drawing, end of frame); false once the window was closed.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        return mWindow.StepFrame();
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            if (!Step()) return;
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        mWindow.Dispose();
        EngineLoop.IsHeadless = true;
        SynchronizationContext.SetSynchronizationContext(mPreviousContext);
    }
}
