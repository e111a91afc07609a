using Base;
using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Core;
using ZLogger;

namespace Bench;

/// <summary>The three file loggers under test, each writing the same messages to a file of its own in one folder.</summary>
internal sealed class LogBenchPeers : IDisposable
{
    /// <summary>Queue limit given to every peer that has one, so that no peer drops during a measured burst.</summary>
    public const int QueueLimit = 200_000;

    public static readonly string[] Messages = BuildMessages();

    public readonly string Dir;
    public readonly LogDebug Capture;
    public readonly ILoggerFactory? ZFactory;
    public readonly Microsoft.Extensions.Logging.ILogger Z = null!;
    public readonly Logger? Serilog;

    /// <param name="only">0, 1 or 2 to create only that peer (throughput runs); -1 for all three.</param>
    public LogBenchPeers(int queueLimit = QueueLimit, int only = -1)
    {
        Dir = Path.Combine(Path.GetTempPath(), "logbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);

        Capture = new LogDebug(Path.Combine(Dir, "capture") + "/");
        Capture.EnableLogFile = true;
        Capture.MAX_CACHED_COUNT = queueLimit;

        if (only == 0) return;
        if (only != 2)
        {
            ZFactory = LoggerFactory.Create(b =>
            {
                b.ClearProviders();
                b.SetMinimumLevel(LogLevel.Trace);
                b.AddZLoggerFile(Path.Combine(Dir, "zlogger.log"));
            });
            Z = ZFactory.CreateLogger("bench");
        }
        if (only == 1) return;
        // Same record as the others: the message alone, no time stamp or level.
        Serilog = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.Async(a => a.File(Path.Combine(Dir, "serilog.log"), outputTemplate: "{Message:l}{NewLine}", buffered: true), bufferSize: queueLimit)
            .CreateLogger();
    }

    public void LogCapture(string message) => Capture.HandleLog(message, string.Empty, Kiln.LogType.Log);
    public void LogZ(string message) => Z.ZLogInformation($"{message}");
    public void LogSerilog(string message) => Serilog!.Information("{Message:l}", message);

    /// <summary>Waits until the log service's writer has taken everything (the peers give no such signal; they get the same pause).</summary>
    public void Drain()
    {
        var worker = (ThreadLogOperator)Capture.Operator;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((worker.PendingCount > 0 || worker.WritingCount > 0) && clock.ElapsedMilliseconds < 5000) Thread.Sleep(1);
        Thread.Sleep(20);
    }

    public long CaptureDropped => ((ThreadLogOperator)Capture.Operator).DroppedCount;

    public static long CountLines(string path)
    {
        long lines = 0;
        foreach (string file in Directory.Exists(path) ? Directory.GetFiles(path, "*", SearchOption.AllDirectories) : new[] { path })
        {
            using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            while (reader.ReadLine() != null) lines++;
        }
        return lines;
    }

    public void Dispose()
    {
        Capture.Destroy();
        ZFactory?.Dispose();
        Serilog?.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    private static string[] BuildMessages()
    {
        var rng = new Random(11);
        var list = new string[1024];
        for (int i = 0; i < list.Length; i++)
            list[i] = "player " + rng.Next(100000) + " moved to (" + rng.Next(1000) / 10.0 + ", " + rng.Next(1000) / 10.0 + ") in room " + rng.Next(100);
        return list;
    }
}
