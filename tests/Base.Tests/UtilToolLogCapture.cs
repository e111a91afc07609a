/*
 * Listens to the threaded log event from construction until Dispose, so a capture belongs in a
 * using block. OnLog may run on any thread, so adding to mLines and copying it take the same lock;
 * Count and Any walk such a copy, which lines logged meanwhile cannot disturb.
 */
using Kiln;

namespace Base.Tests;

/// <summary>Collects engine log lines (any thread) while alive, for tests that check what was logged.</summary>
public sealed class UtilLogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> mLines = new();

    public UtilLogCapture() => Application.LogMessageReceivedThreaded += OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (mLines) mLines.Add((condition, type));
    }

    public List<(string Text, LogType Type)> Lines
    {
        get { lock (mLines) return new List<(string, LogType)>(mLines); }
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var line in Lines) if (line.Text == text) n++;
        return n;
    }

    public bool Any(Func<(string Text, LogType Type), bool> match)
    {
        foreach (var line in Lines) if (match(line)) return true;
        return false;
    }

    public void Dispose() => Application.LogMessageReceivedThreaded -= OnLog;
}
