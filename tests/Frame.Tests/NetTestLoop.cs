using System.Collections.Concurrent;
using System.Diagnostics;

namespace Frame.Tests;

/// <summary>
/// A main thread for network tests: installs a synchronization context on the test thread so that
/// socket completions resume there, and pumps it with a per-step action (the transport's Update)
/// until a condition holds or a bounded wall-clock budget runs out.
/// </summary>
public sealed class NetTestLoop : SynchronizationContext, IDisposable
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> mQueue = new();
    private readonly SynchronizationContext? mPrevious;
    private readonly int mThreadId;

    public NetTestLoop()
    {
        mPrevious = Current;
        mThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public Action? EachStep { get; set; }

    public override void Post(SendOrPostCallback d, object? state) => mQueue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == mThreadId) d(state);
        else throw new NotSupportedException();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued and one step.</summary>
    public void Step()
    {
        Assert.Equal(mThreadId, Environment.CurrentManagedThreadId);
        int n = mQueue.Count;
        while (n-- > 0 && mQueue.TryDequeue(out var rItem)) rItem.Item1(rItem.Item2);
        EachStep?.Invoke();
    }

    /// <summary>Pumps until <paramref name="rCondition"/> holds; fails clearly after <paramref name="nSeconds"/>.</summary>
    public void RunUntil(Func<bool> rCondition, double nSeconds = 10, string? sWhat = null)
    {
        var rClock = Stopwatch.StartNew();
        while (!rCondition())
        {
            if (rClock.Elapsed.TotalSeconds > nSeconds) Assert.Fail($"timed out waiting for {sWhat ?? "condition"}");
            Step();
            if (mQueue.IsEmpty) Thread.Sleep(1);
        }
    }

    /// <summary>Pumps for a while (for "nothing happens" checks).</summary>
    public void RunFor(double nMilliseconds)
    {
        var rClock = Stopwatch.StartNew();
        while (rClock.Elapsed.TotalMilliseconds < nMilliseconds)
        {
            Step();
            if (mQueue.IsEmpty) Thread.Sleep(1);
        }
    }

    public void Dispose() => SetSynchronizationContext(mPrevious);
}

/// <summary>Stepping the engine harness for network work: the transport's update runs every frame.</summary>
public static class NetEngineSteps
{
    /// <summary>Steps frames, calling <paramref name="rEachFrame"/> in each, until <paramref name="rCondition"/> holds.</summary>
    public static int RunNet(this Kiln.HeadlessEngine rEngine, Func<bool> rCondition, Action? rEachFrame = null, int nMaxFrames = 1500) =>
        rEngine.RunUntil(() =>
        {
            rEachFrame?.Invoke();
            return rCondition();
        }, nMaxFrames);
}
