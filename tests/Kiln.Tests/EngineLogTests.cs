/*
 * Checks that the three kinds of log call arrive at the threaded log event in order, with the
 * expected text, stack and kind.
 */
using Kiln;

namespace Kiln.Tests;

public class EngineLogTests
{
    [Fact]
    public void LogMessagesReachTheThreadedEventWithTheirKind()
    {
        var seen = new List<(string, string, LogType)>();
        // Locked because this event may be raised on other threads while the list is in use.
        LogCallback handler = (m, s, t) => { lock (seen) seen.Add((m, s, t)); };
        Application.LogMessageReceivedThreaded += handler;
        try
        {
            Debug.Log("engine-log-test info");
            Debug.LogError("engine-log-test error");
            Debug.LogException(new InvalidOperationException("engine-log-test boom"));
        }
        finally { Application.LogMessageReceivedThreaded -= handler; }

        List<(string, string, LogType)> mine;
        // Other code may log meanwhile, so the shared marker text picks out this test's messages.
        lock (seen) mine = seen.Where(e => e.Item1.Contains("engine-log-test")).ToList();
        Assert.Equal(3, mine.Count);
        Assert.Equal(("engine-log-test info", "", LogType.Log), mine[0]);
        Assert.Equal(LogType.Error, mine[1].Item3);
        // An error brings a stack that names its caller, while the plain message above has an
        // empty one.
        Assert.Contains(nameof(LogMessagesReachTheThreadedEventWithTheirKind), mine[1].Item2);
        Assert.Equal("System.InvalidOperationException: engine-log-test boom", mine[2].Item1);
        Assert.Equal(LogType.Exception, mine[2].Item3);
    }
}
