using System.Collections.Concurrent;

namespace Server.Game;

/// <summary>
/// The game server's one thread: a synchronization context whose posted continuations (socket
/// completions) run on that thread between ticks, so the network layer needs no locks there.
/// </summary>
public sealed class GameLoop : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> mQueue = new();
    private readonly AutoResetEvent mSignal = new(false);
    private volatile bool mStop;
    private int mThreadId = -1;

    public override void Post(SendOrPostCallback d, object? state)
    {
        mQueue.Enqueue((d, state));
        mSignal.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == mThreadId)
        {
            d(state);
            return;
        }
        using var rDone = new ManualResetEventSlim();
        Post(_ =>
        {
            try { d(state); }
            finally { rDone.Set(); }
        }, null);
        rDone.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes the calling thread the loop's thread (its continuations run only in <see cref="RunOnce"/>).</summary>
    public void Install()
    {
        mThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    /// <summary>Runs what is queued, then one tick; waits up to <paramref name="nWaitMs"/> when nothing is queued.</summary>
    public void RunOnce(Action? rTick, int nWaitMs = 1)
    {
        int n = mQueue.Count;
        while (n-- > 0 && mQueue.TryDequeue(out var rItem))
        {
            try { rItem.Callback(rItem.State); }
            catch (Exception e) { Base.Debuger.LogError(e); }
        }
        try { rTick?.Invoke(); }
        catch (Exception e) { Base.Debuger.LogError(e); }
        if (nWaitMs > 0 && mQueue.IsEmpty) mSignal.WaitOne(nWaitMs);
    }

    /// <summary>Runs queued work and <paramref name="rTick"/> about every millisecond until <see cref="Stop"/>.</summary>
    public void Run(Action rTick)
    {
        Install();
        while (!mStop) RunOnce(rTick);
    }

    /// <summary>Steps the loop until <paramref name="rCondition"/> holds; false when <paramref name="rTimeout"/> passes first.</summary>
    public bool RunUntil(Func<bool> rCondition, Action? rTick, TimeSpan rTimeout)
    {
        var rClock = System.Diagnostics.Stopwatch.StartNew();
        while (!rCondition())
        {
            if (rClock.Elapsed > rTimeout) return false;
            RunOnce(rTick);
        }
        return true;
    }

    public void Stop()
    {
        mStop = true;
        mSignal.Set();
    }
}
