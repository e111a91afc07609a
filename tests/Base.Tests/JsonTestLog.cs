/*
 * Subscribes to the engine's threaded log event on construction and unsubscribes on Dispose, so a
 * using block bounds what is recorded.
 */
using Kiln;

namespace Base.Tests;

/// <summary>Collects the engine log's messages while it is alive.</summary>
internal sealed class JsonTestLog : IDisposable
{
    public readonly List<(string Text, LogType Type)> Messages = new();

    public JsonTestLog() => Application.LogMessageReceivedThreaded += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // The event can be raised on different threads, so adding and counting take the same lock.
        lock (Messages) Messages.Add((condition, type));
    }

    public int ErrorsWith(string text)
    {
        lock (Messages) return Messages.Count(m => m.Type == LogType.Error && m.Text == text);
    }

    public void Dispose() => Application.LogMessageReceivedThreaded -= OnLog;
}
