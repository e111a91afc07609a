namespace Kiln;

/// <summary>
/// Test harness: the engine loop without a window, stepped frame by frame with a fixed frame time (the
/// unscaled clock, <see cref="Time.RealtimeSinceStartup"/> included, advances by exactly that much per
/// frame). The calling thread becomes the main thread and gets the main-thread synchronization context;
/// the persistent data folder is a fresh temporary folder. Disposing destroys every object, resets the
/// engine's state and deletes that folder.
/// <code>using var engine = HeadlessEngine.Start(frameTime: 1f / 60);</code>
/// </summary>
public sealed class HeadlessEngine : IDisposable
{
    private static HeadlessEngine? sCurrent;

    private readonly SynchronizationContext? mPreviousContext;
    private double mRealtime;
    private bool mDisposed;

    private HeadlessEngine(float frameTime, string persistentDataPath)
    {
        FrameTime = frameTime;
        PersistentDataPath = persistentDataPath;
        mPreviousContext = SynchronizationContext.Current;
    }

    /// <summary>Seconds of unscaled time each frame advances by.</summary>
    public float FrameTime { get; set; }

    /// <summary>The temporary persistent data folder of this run.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Starts a fresh engine on the calling thread (disposing one left running by an earlier test).</summary>
    public static HeadlessEngine Start(float frameTime = 1f / 60, int screenWidth = 1280, int screenHeight = 720)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "the frame time must be positive");
        sCurrent?.Dispose();
        ResetEngine(screenWidth, screenHeight);
        string folder = Path.Combine(Path.GetTempPath(), "kiln-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var engine = new HeadlessEngine(frameTime, folder);
        Application.SetPersistentDataPath(folder);
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        sCurrent = engine;
        return engine;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        mRealtime += FrameTime;
        EngineLoop.RunFrame(FrameTime, mRealtime);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Real milliseconds <see cref="RunUntil"/> gives outside work (worker threads, sockets, timers) after a
    /// frame that left the condition unmet and nothing posted; a post ends the wait at once. Default 5.
    /// </summary>
    public int IdleWaitMilliseconds { get; set; } = 5;

    /// <summary>
    /// Steps frames (pumping async continuations in each) until <paramref name="condition"/> holds, checked
    /// before the first frame and after each. Between frames it waits up to <see cref="IdleWaitMilliseconds"/>
    /// for work posted from other threads, so <paramref name="maxFrames"/> also bounds the real time spent.
    /// Returns the number of frames run; throws a <see cref="TimeoutException"/> when maxFrames pass without it.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition()) return 0;
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            Step();
            if (condition()) return frame;
            if (IdleWaitMilliseconds > 0) MainThreadContext.Instance.WaitForPost(IdleWaitMilliseconds);
        }
        throw new TimeoutException("the condition did not hold within " + maxFrames + " frames");
    }

    /// <summary>Delivers an application pause (or resume) to the behaviours, as a minimised window does.</summary>
    public void SimulatePause(bool paused) => EngineLoop.RaisePause(paused);

    /// <summary>Delivers a focus change to the behaviours.</summary>
    public void SimulateFocus(bool focused) => EngineLoop.RaiseFocus(focused);

    /// <summary>Delivers the quit event to the behaviours (and saves the preferences), as closing the window does.</summary>
    public void SimulateQuit() => EngineLoop.RaiseQuit();

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        if (sCurrent == this) sCurrent = null;
        ResetEngine(1280, 720);
        Lifecycle.MainThreadId = -1;
        SynchronizationContext.SetSynchronizationContext(mPreviousContext);
        try { Directory.Delete(PersistentDataPath, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void ResetEngine(int width, int height)
    {
        Lifecycle.MainThreadId = Environment.CurrentManagedThreadId;
        EngineLoop.Reset();
        PlayerPrefs.Unload();
        Application.ResetState();
        SystemInfo.ResetState();
        Screen.ResetState(width, height);
        EngineLoop.IsHeadless = true;
    }
}
