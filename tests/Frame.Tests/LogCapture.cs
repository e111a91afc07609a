/*
 * Subscribes to the engine's log event on construction and stores each line under a lock until
 * Dispose unsubscribes.
 */
using Kiln;

namespace Frame.Tests;

/// <summary>Collects engine log lines for the duration of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> mLines = new();

    public LogCapture() => Application.LogMessageReceivedThreaded += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (mLines) mLines.Add((condition, type));
    }

    /// <summary>
    /// Returns a copy, so callers can enumerate it while other threads go on logging.
    /// </summary>
    public List<(string Text, LogType Type)> Lines { get { lock (mLines) return new(mLines); } }

    public int Count(string rStart) => Lines.Count(l => l.Text.StartsWith(rStart, StringComparison.Ordinal));

    public void Dispose() => Application.LogMessageReceivedThreaded -= OnLog;
}
