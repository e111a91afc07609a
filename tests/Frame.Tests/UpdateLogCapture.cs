/*
 * Subscribes to the engine's threaded log event until disposed, queuing each message with its type
 * and dropping the stack trace.
 */
using System.Collections.Concurrent;

namespace Frame.Tests;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class UpdateLogCapture : IDisposable
{
    /// <summary>
    /// Concurrent because messages can arrive from several threads.
    /// </summary>
    public readonly ConcurrentQueue<(string Text, Kiln.LogType Type)> Lines = new();

    public UpdateLogCapture() { Kiln.Application.LogMessageReceivedThreaded += OnLog; }

    private void OnLog(string condition, string stackTrace, Kiln.LogType type) => Lines.Enqueue((condition, type));

    public int Count(string sText, Kiln.LogType rType) => Lines.Count(l => l.Type == rType && l.Text == sText);

    public void Dispose() => Kiln.Application.LogMessageReceivedThreaded -= OnLog;
}
