/*
 * Subscribes to the engine's log event on construction and unsubscribes on Dispose, so a forgotten
 * Dispose keeps the handler attached; the concurrent queue lets messages arrive on other threads
 * while Has searches without removing them.
 */
using System.Collections.Concurrent;

namespace Frame.Tests;

/// <summary>Collects engine log messages while alive.</summary>
public sealed class NetLogCapture : IDisposable
{
    public readonly ConcurrentQueue<(string Text, Kiln.LogType Type)> Messages = new();

    public NetLogCapture() { Kiln.Application.LogMessageReceivedThreaded += OnLog; }

    private void OnLog(string condition, string stackTrace, Kiln.LogType type) => Messages.Enqueue((condition, type));

    public bool Has(string sText, Kiln.LogType rType = Kiln.LogType.Error) => Messages.Any(m => m.Type == rType && m.Text.Contains(sText));

    public void Dispose() => Kiln.Application.LogMessageReceivedThreaded -= OnLog;
}
