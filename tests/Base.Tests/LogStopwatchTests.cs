/*
 * Drives one stopwatch key through stop, start and stop, and reads the outcome from the engine's
 * log event: an error for the unknown key, nothing for the start, then the key with a whole
 * number.
 */
using System.Collections.Concurrent;
using Base;
using Kiln;

namespace Base.Tests;

public class LogStopwatchTests
{
    [Fact]
    public void StopwatchLogsElapsedOrTheUnknownKey()
    {
        var seen = new ConcurrentQueue<(string text, LogType type)>();
        LogCallback handler = (text, _, type) => seen.Enqueue((text, type));
        Application.LogMessageReceivedThreaded += handler;
        try
        {
            // The event is static and may carry messages from other tests, so a unique key picks
            // out this test's own lines.
            string key = "watch-" + Guid.NewGuid().ToString("N");
            LogDebug.StopwatchTime(key, false);
            LogDebug.StopwatchTime(key, true);
            LogDebug.StopwatchTime(key, false);
            var mine = seen.Where(s => s.text.Contains(key)).ToArray();
            Assert.Equal(2, mine.Length);
            Assert.Equal(("No key exists; key: " + key, LogType.Error), mine[0]);
            Assert.Matches("^" + key + @": \d+$", mine[1].text);
            Assert.Equal(LogType.Log, mine[1].type);
        }
        finally
        {
            Application.LogMessageReceivedThreaded -= handler;
        }
    }
}
