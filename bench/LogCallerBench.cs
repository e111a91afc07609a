using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// Cost of one logging call on the caller's thread, from one thread and from eight at once, with the bytes it
/// allocates. Each iteration is one burst; the queues are drained between iterations and every peer's queue
/// limit is raised above the burst, so no peer drops a message and all pay for the same work.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class LogCallerBench
{
    private const int PerThread = 20_000;
    private LogBenchPeers mPeers = null!;
    private Thread[] mThreads = Array.Empty<Thread>();
    private Barrier mStart = null!, mDone = null!;
    private volatile int mWhich;

    [Params(1, 8)] public int Threads;

    [GlobalSetup]
    public void Setup()
    {
        mPeers = new LogBenchPeers();
        if (Threads == 1) return;
        mStart = new Barrier(Threads + 1);
        mDone = new Barrier(Threads + 1);
        mThreads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            int id = t;
            mThreads[t] = new Thread(() => Worker(id)) { IsBackground = true };
            mThreads[t].Start();
        }
    }

    [IterationSetup]
    public void Drain() => mPeers.Drain();

    [GlobalCleanup]
    public void Cleanup()
    {
        mWhich = -1;
        if (Threads > 1) mStart.SignalAndWait();
        long dropped = mPeers.CaptureDropped;
        mPeers.Dispose();
        Console.WriteLine("// LogDebug dropped " + dropped);
    }

    private void Worker(int id)
    {
        while (true)
        {
            mStart.SignalAndWait();
            int which = mWhich;
            if (which < 0) return;
            Burst(which, id * 131);
            mDone.SignalAndWait();
        }
    }

    private void Burst(int which, int offset)
    {
        string[] messages = LogBenchPeers.Messages;
        LogBenchPeers peers = mPeers;
        for (int i = 0; i < PerThread; i++)
        {
            string m = messages[(i + offset) & 1023];
            switch (which)
            {
                case 0: peers.LogCapture(m); break;
                case 1: peers.LogZ(m); break;
                default: peers.LogSerilog(m); break;
            }
        }
    }

    private void Run(int which)
    {
        if (Threads == 1) { Burst(which, 0); return; }
        mWhich = which;
        mStart.SignalAndWait();
        mDone.SignalAndWait();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PerThread)] public void LogDebugCapture() => Run(0);
    [Benchmark(OperationsPerInvoke = PerThread)] public void ZLoggerFile() => Run(1);
    [Benchmark(OperationsPerInvoke = PerThread)] public void SerilogAsyncFile() => Run(2);
}
