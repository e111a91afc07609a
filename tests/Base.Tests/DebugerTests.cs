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
