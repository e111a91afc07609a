namespace Kiln;

/// <summary>
/// The synchronization context of the main thread. Continuations and posts from any thread are queued
/// and run inside the next frame's routine phase on the main thread, so an <c>await</c> in engine-driven
/// code resumes there. Posting from the main thread also waits for that phase (never re-enters the caller).
/// A loop of its own that is not the engine's (a server's thread) uses a context of the same kind made by
/// <see cref="CreateForLoop"/>, bound to its thread and pumped there with <see cref="RunPending"/>.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private struct Entry
    {
        public SendOrPostCallback Callback;
        public object? State;
        public ManualResetEventSlim? Done;
        public ExceptionHolder? Error;
    }

    private sealed class ExceptionHolder
    {
        public Exception? Exception;
    }

    private readonly object mGate = new();
    private readonly ManualResetEventSlim mPosted = new(false);
    private List<Entry> mQueue = new(32);
    private List<Entry> mWork = new(32);
    private readonly bool bEngine;
    private int mOwnerThreadId = -1;

    private MainThreadContext(bool bEngineContext) => bEngine = bEngineContext;

    /// <summary>The context of the engine's main thread.</summary>
    public static MainThreadContext Instance { get; } = new(true);

    /// <summary>A context for a loop that is not the engine's; bind it to the loop's thread with <see cref="BindToCurrentThread"/>.</summary>
    public static MainThreadContext CreateForLoop() => new(false);

    /// <summary>Makes the calling thread the loop's thread: a send from it runs at once, and only it may pump.</summary>
    public void BindToCurrentThread()
    {
        if (bEngine) throw new InvalidOperationException("the engine's context belongs to the main thread");
        mOwnerThreadId = Environment.CurrentManagedThreadId;
    }

    private bool OnOwnerThread => bEngine ? IsMainThread : Environment.CurrentManagedThreadId == mOwnerThreadId;

    /// <summary>For a loop's own context: runs, on the loop's thread, what was posted before this call.</summary>
    public void RunPending()
    {
        if (bEngine) throw new InvalidOperationException("the engine's loop pumps the main-thread context itself");
        if (!OnOwnerThread) throw new InvalidOperationException("a loop's context is pumped on the loop's thread only");
        Pump();
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == Lifecycle.MainThreadId;

    /// <summary>Number of posts waiting for the next pump.</summary>
    public int PendingCount
    {
        get { lock (mGate) return mQueue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (mGate) mQueue.Add(new Entry { Callback = d, State = state });
        mPosted.Set();
    }

    /// <summary>Runs <paramref name="d"/> on the context's thread and waits for it; on that thread it runs at once.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (OnOwnerThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim(false);
        var error = new ExceptionHolder();
        lock (mGate) mQueue.Add(new Entry { Callback = d, State = state, Done = done, Error = error });
        mPosted.Set();
        done.Wait();
        if (error.Exception != null) throw new InvalidOperationException("the callback sent to the main thread failed", error.Exception);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; posts made while it runs wait for the next pump.</summary>
    internal void Pump()
    {
        lock (mGate)
        {
            if (mQueue.Count == 0) return;
            (mQueue, mWork) = (mWork, mQueue);
            mPosted.Reset();
        }
        List<Entry> work = mWork;
        for (int i = 0; i < work.Count; i++)
        {
            Entry e = work[i];
            try { e.Callback(e.State); }
            catch (Exception ex)
            {
                if (e.Error != null) e.Error.Exception = ex;
                else Debug.LogException(ex);
            }
            finally { e.Done?.Set(); }
        }
        work.Clear();
    }

    /// <summary>Blocks up to <paramref name="milliseconds"/> until something is posted; true when something is waiting.</summary>
    public bool WaitForPost(int milliseconds)
    {
        lock (mGate)
        {
            if (mQueue.Count > 0) return true;
            mPosted.Reset();
        }
        return mPosted.Wait(milliseconds);
    }

    /// <summary>Drops pending posts (releasing any sender waiting on them).</summary>
    internal void Clear()
    {
        lock (mGate)
        {
            foreach (Entry e in mQueue) e.Done?.Set();
            mQueue.Clear();
        }
    }
}
