namespace Kiln;

/// <summary>
/// Work that finishes later (a scene load, a web request...). A routine can yield it to wait until
/// <see cref="IsDone"/>. <see cref="Completed"/> is raised once on the main thread; a handler added after
/// completion is called at once. Derived types report through <see cref="SetProgress"/> and
/// <see cref="Complete"/>, which may be called from any thread.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private volatile bool mIsDone;
    private float mProgress;
    private Action<AsyncOperation>? mCompleted;
    private int mCompletedRaised;
    private readonly object mGate = new();

    public bool IsDone => mIsDone;

    /// <summary>Fraction done, 0 to 1.</summary>
    public float Progress => mIsDone ? 1f : Volatile.Read(ref mProgress);

    /// <summary>Lower values are served first where the engine queues operations; kept for callers that set it.</summary>
    public int Priority { get; set; }

    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (mIsDone && Volatile.Read(ref mCompletedRaised) != 0)
            {
                Invoke(value);
                return;
            }
            lock (mGate) mCompleted += value;
            // Completion may have been raised between the test and the add: make sure the handler runs.
            if (mIsDone && Volatile.Read(ref mCompletedRaised) != 0)
            {
                bool stillListed;
                lock (mGate)
                {
                    stillListed = mCompleted != null && Array.IndexOf(mCompleted.GetInvocationList(), value) >= 0;
                    if (stillListed) mCompleted -= value;
                }
                if (stillListed) Invoke(value);
            }
        }
        remove
        {
            lock (mGate) mCompleted -= value;
        }
    }

    protected void SetProgress(float progress) => Volatile.Write(ref mProgress, Math.Clamp(progress, 0f, 1f));

    /// <summary>Marks the operation done and raises <see cref="Completed"/> on the main thread (posted there when called elsewhere).</summary>
    protected void Complete()
    {
        if (mIsDone) return;
        Volatile.Write(ref mProgress, 1f);
        mIsDone = true;
        if (MainThreadContext.IsMainThread) RaiseCompleted();
        else MainThreadContext.Instance.Post(static s => ((AsyncOperation)s!).RaiseCompleted(), this);
    }

    private void RaiseCompleted()
    {
        Action<AsyncOperation>? handlers;
        lock (mGate)
        {
            handlers = mCompleted;
            mCompleted = null;
            Volatile.Write(ref mCompletedRaised, 1);
        }
        if (handlers == null) return;
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList()) Invoke(handler);
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
