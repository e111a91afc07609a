/*
 * Checks the assert and log helpers by what they raise or emit. A failed assert must throw with a
 * time-stamped text, and the overloads must treat zero and null as failure. The log test
 * subscribes to the engine's log callback, logs one text at three levels and unsubscribes in a
 * finally block.
 */
using System.Text.RegularExpressions;
using Base;

namespace Base.Tests;

public class DebugerTests
{
    [Theory]
    [InlineData(null, new object[0], "")]
    [InlineData("plain {0}", new object[0], "plain {0}")]
    [InlineData("value {0}", new object[] { 7 }, "value 7")]
    public void FailedAssertRaisesTheTimedText(string? msg, object[] args, string tail)
    {
        var e = Assert.ThrowsAny<Exception>(() => Debuger.Assert(false, msg, args));
        // The tail is escaped because "plain {0}" holds regex signs; with no arguments that
        // placeholder must stay unfilled.
        Assert.Matches(new Regex(@"^\[Error\]\d\d:\d\d:\d\d\.\d\d\d Assert Failed! " + Regex.Escape(tail) + "$"), e.Message);
    }

    [Fact]
    public void AssertOverloadsTestForZeroAndAbsence()
    {
        Debuger.Assert(1);
        Debuger.Assert(2L);
        Debuger.Assert(new object());
        Assert.ThrowsAny<Exception>(() => Debuger.Assert(0));
        Assert.ThrowsAny<Exception>(() => Debuger.Assert(0L));
        Assert.ThrowsAny<Exception>(() => Debuger.Assert((object?)null));
    }
}

public class DebugerFormatTests
{
    [Theory]
    [InlineData("{\"cmd\":\"Login\"}", new object[0], "{\"cmd\":\"Login\"}")]
    [InlineData("a {0} b", new object[] { 5 }, "a 5 b")]
    public void PlainTextsAreLoggedAsTheyStand_FormatsAreFilled(string format, object[] args, string expected)
    {
        var seen = new List<string>();
        // The lock is there because this callback can be raised from any thread.
        Kiln.LogCallback handler = (m, s, t) => { lock (seen) seen.Add(m); };
        Kiln.Application.LogMessageReceivedThreaded += handler;
        try
        {
            Debuger.Log(format, args);
            Debuger.LogWarning(format, args);
            Debuger.LogError(format, args);
        }
        finally { Kiln.Application.LogMessageReceivedThreaded -= handler; }
        // Exact matches only, so unrelated messages do not count; three must remain, one per
        // level.
        lock (seen) Assert.Equal(new[] { expected, expected, expected }, seen.Where(x => x == expected));
    }
}
