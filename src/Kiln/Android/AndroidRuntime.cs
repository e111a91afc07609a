using System.Collections.Concurrent;

namespace Kiln;

/// <summary>
/// The engine's bridge to the Android runtime: which Android side is present, thread attachment,
/// programs run on the Android side, and messages from the Android side to named scene objects.
/// With no Android side installed every call raises <see cref="AndroidException"/>, as calls into
/// a missing runtime would.
/// </summary>
public static partial class AndroidRuntime
{
    private static readonly object sLock = new();
    private static IAndroidSide? sSide;
    private static int sMainThreadId = -1;
    [ThreadStatic] private static bool tAttached;
    private static readonly ConcurrentQueue<AndroidMessage> sMessages = new();

    /// <summary>The Android side in use, or null when there is none.</summary>
    public static IAndroidSide? Side
    {
        get { lock (sLock) return sSide; }
    }

    /// <summary>
    /// Makes <paramref name="side"/> the Android side. The calling thread counts as the main thread,
    /// which is always attached. Messages still pending from an earlier side are dropped.
    /// </summary>
    public static void Install(IAndroidSide side)
    {
        ArgumentNullException.ThrowIfNull(side);
        lock (sLock)
        {
            sSide = side;
            sMainThreadId = Environment.CurrentManagedThreadId;
        }
        sMessages.Clear();
        HookIntoLoop();
    }

    /// <summary>Removes the Android side (when it is still <paramref name="side"/>, or whichever is installed when null).</summary>
    public static void Uninstall(IAndroidSide? side = null)
    {
        lock (sLock)
        {
            if (side != null && !ReferenceEquals(sSide, side)) return;
            sSide = null;
            sMainThreadId = -1;
        }
        sMessages.Clear();
    }

    /// <summary>Attaches the calling thread to the Android runtime; calls from a thread that is not attached fail.</summary>
    public static void AttachCurrentThread() => tAttached = true;

    public static void DetachCurrentThread() => tAttached = false;

    /// <summary>Whether calls may be made from this thread: an attached thread, the engine's main thread or the installing thread.</summary>
    public static bool IsCurrentThreadAttached =>
        tAttached || Environment.CurrentManagedThreadId == Volatile.Read(ref sMainThreadId) ||
        // The engine's main thread counts only while the loop runs: thread ids are reused once a thread
        // ends, so a stale main-thread id must not let an unattached worker through.
        (EngineLoop.IsRunning && Environment.CurrentManagedThreadId == Lifecycle.MainThreadId);

    internal static void CheckThread()
    {
        if (!IsCurrentThreadAttached)
            throw new AndroidException("java.lang.IllegalStateException: thread " + Environment.CurrentManagedThreadId +
                                       " is not attached to the Android runtime");
    }

    internal static IAndroidPeer FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        var side = RequireSide();
        CheckThread();
        return side.FindClass(className);
    }

    /// <summary>
    /// Runs a program through the Android runtime with each argument passed separately. An Android side
    /// that provides the program answers it; otherwise the real program is started (never through a
    /// shell). Raises when there is no such program.
    /// </summary>
    public static AndroidProcess Exec(string program, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(args);
        foreach (string arg in args) ArgumentNullException.ThrowIfNull(arg, nameof(args));
        var side = Side;
        var provided = side?.Exec(program, args);
        if (provided != null) return provided;
        try { return AndroidProcess.Start(program, args); }
        catch (AndroidException) { throw; }
        catch (Exception e) { throw new AndroidException("java.io.IOException: Cannot run program \"" + program + "\": " + e.Message, e); }
    }

    /// <summary>
    /// Sends a message from the Android side to the scene object named <paramref name="objectName"/>:
    /// on the main thread, at the next delivery, its components' method <paramref name="methodName"/>
    /// is called with <paramref name="message"/>. Any thread may send.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string? message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        sMessages.Enqueue(new AndroidMessage(objectName, methodName, message ?? string.Empty));
    }

    /// <summary>Number of messages waiting for delivery.</summary>
    public static int PendingMessageCount => sMessages.Count;

    /// <summary>
    /// The per-frame step on the main thread, run by the engine loop before the frame updates: ticks the
    /// Android side, then delivers the messages queued before this call (a message sent during delivery
    /// waits for the next frame).
    /// </summary>
    public static void Update()
    {
        Side?.Tick();
        int count = sMessages.Count;
        for (int i = 0; i < count && sMessages.TryDequeue(out var message); i++)
            Deliver(message);
    }

    private static IAndroidSide RequireSide() =>
        Side ?? throw new AndroidException("java.lang.UnsatisfiedLinkError: no Android runtime in this process");
}
