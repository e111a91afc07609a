using Kiln;

namespace Server.Game;

/// <summary>
/// The game server's one thread: a synchronization context whose posted continuations (socket
/// completions) run on that thread between ticks, so the network layer needs no locks there. The queue
/// is the engine's kind of main-thread context, made for this loop.
/// </summary>
public sealed class GameLoop : SynchronizationContext
{
    private readonly MainThreadContext mContext = MainThreadContext.CreateForLoop();
    private volatile bool mStop;

    public override void Post(SendOrPostCallback d, object? state) => mContext.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) => mContext.Send(d, state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes the calling thread the loop's thread (its continuations run only in <see cref="RunOnce"/>).</summary>
    public void Install()
    {
        mContext.BindToCurrentThread();
        SetSynchronizationContext(this);
    }

    /// <summary>Runs what is queued, then one tick; waits up to <paramref name="nWaitMs"/> when nothing is queued.</summary>
    public void RunOnce(Action? rTick, int nWaitMs = 1)
    {
        mContext.RunPending();
        try { rTick?.Invoke(); }
        catch (Exception e) { Base.Debuger.LogError(e); }
        if (nWaitMs > 0) mContext.WaitForPost(nWaitMs);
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
        // An empty post ends the loop's idle wait at once.
        mContext.Post(static _ => { }, null);
    }
}
