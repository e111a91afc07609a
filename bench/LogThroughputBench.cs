using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// Messages per second reaching the file: one invocation creates the logger, logs a burst from one thread and
/// disposes the logger, which writes out everything queued. Every accepted message is counted in the file.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class LogThroughputBench
{
    private const int Count = 200_000;

    private static void Burst(Action<string> log)
    {
        string[] messages = LogBenchPeers.Messages;
        for (int i = 0; i < Count; i++) log(messages[i & 1023]);
    }

    private static void Check(string path, long expected, string who)
    {
        long lines = LogBenchPeers.CountLines(path);
        if (lines != expected) throw new InvalidOperationException(who + " wrote " + lines + " lines, expected " + expected);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void LogDebugToFile()
    {
        var peers = new LogBenchPeers(Count, only: 0);
        string dir = peers.Dir;
        Burst(peers.LogCapture);
        peers.Capture.Destroy();
        // Each record is two lines: the message and the (empty) stack trace.
        Check(Path.Combine(dir, "capture"), 2L * Count, "LogDebug");
        peers.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void ZLoggerToFile()
    {
        var peers = new LogBenchPeers(Count, only: 1);
        Burst(peers.LogZ);
        peers.ZFactory!.Dispose();
        Check(Path.Combine(peers.Dir, "zlogger.log"), Count, "ZLogger");
        peers.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void SerilogAsyncToFile()
    {
        var peers = new LogBenchPeers(Count, only: 2);
        Burst(peers.LogSerilog);
        peers.Serilog!.Dispose();
        Check(Path.Combine(peers.Dir, "serilog.log"), Count, "Serilog");
        peers.Dispose();
    }
}
