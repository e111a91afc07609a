using System.Diagnostics;
using Kiln;

namespace Frame.Tests;

/// <summary>
/// A main thread for network tests: the headless engine on the test thread, so that socket completions
/// resume there through the engine's main-thread context, stepped frame by frame with a per-step action (the
/// transport's Update) until a condition holds or a bounded wall-clock budget runs out (the transports keep
/// time by the wall clock).
/// </summary>
public sealed class NetTestLoop : IDisposable
{
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();
    private readonly int mThreadId = Environment.CurrentManagedThreadId;

    public Action? EachStep { get; set; }

    /// <summary>Runs one frame (which runs what is queued) and one step.</summary>
    public void Step()
    {
        Assert.Equal(mThreadId, Environment.CurrentManagedThreadId);
        mEngine.Step();
        EachStep?.Invoke();
    }

    // Between steps with nothing queued, other threads get up to a millisecond; a post ends the wait at once.
    private static void Idle() => MainThreadContext.Instance.WaitForPost(1);

    /// <summary>Pumps until <paramref name="rCondition"/> holds; fails clearly after <paramref name="nSeconds"/>.</summary>
    public void RunUntil(Func<bool> rCondition, double nSeconds = 10, string? sWhat = null)
    {
        var rClock = Stopwatch.StartNew();
        while (!rCondition())
        {
            if (rClock.Elapsed.TotalSeconds > nSeconds) Assert.Fail($"timed out waiting for {sWhat ?? "condition"}");
            Step();
            Idle();
        }
    }

    /// <summary>Pumps for a while (for "nothing happens" checks, and for the transports' own timers).</summary>
    public void RunFor(double nMilliseconds)
    {
        var rClock = Stopwatch.StartNew();
        while (rClock.Elapsed.TotalMilliseconds < nMilliseconds)
        {
            Step();
            Idle();
        }
    }

    public void Dispose() => mEngine.Dispose();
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
