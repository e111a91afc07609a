/*
 * Brackets the clock values under test between two UTC readings taken just before and after, so
 * the check holds however long the calls take.
 */
using Base;
using Xunit;

namespace Base.Tests;

public class TimeAssistTests
{
    [Fact]
    public void ClientNowIsUnixMillisecondsUtc()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = TimeAssist.ClientNow();
        long seconds = TimeAssist.ClientNowSeconds();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(now, before, after);
        Assert.InRange(seconds, before / 1000, after / 1000);
        Assert.Equal(621355968000000000L, TimeAssist.epoch);
    }
}
