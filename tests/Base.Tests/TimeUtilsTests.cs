/*
 * Pins the text and epoch rules of TimeUtils with tables of input and expected output. The two
 * GetTimeString tables differ in when a unit is reduced by the next larger one, and the other
 * tables fix rounding and the exact limits between units. Relative dates use a fixed current time;
 * only the epoch test reads the real clock, and it allows for a margin.
 */
using System.Text;
using Base;
using Xunit;

namespace Base.Tests;

public class TimeUtilsTests
{
    /// <summary>
    /// A unit wraps only if a larger one is in the format: 90000 seconds as %h:%mm gives 25:00,
    /// while 200000 with %d present gives 2 days and the 7 whole hours of the rest. Milliseconds
    /// follow the same rule, 3000 alone but 0 beside %s.
    /// </summary>
    [Theory]
    [InlineData("%hh:%mm:%ss", 3725, "01:02:05")]
    [InlineData("%h:%mm", 90000, "25:00")]
    [InlineData("%ss", 75, "75")]
    [InlineData("%dd %hh:%mm:%ss", 90061, "01 01:01:01")]
    [InlineData("%dd", 864000, "10")]
    [InlineData("%dd", 863999, "09")]
    [InlineData("%d天%h小时", 200000, "2天7小时")]
    [InlineData("%m:%ss", 3725, "62:05")]
    [InlineData("%mm:%ss.%ms", 65, "01:05.0")]
    [InlineData("%s.%ms", 2, "2.0")]
    [InlineData("%ms", 3, "3000")]
    [InlineData("%m:%s.%ms", 61, "1:1.0")]
    [InlineData("%hh", 5, "00")]
    [InlineData("plain", 100, "plain")]
    [InlineData("%mm %mm", 600, "10 10")]
    public void GetTimeStringReducesOnlyBelowAPresentLargerUnit(string format, long seconds, string expected)
    {
        Assert.Equal(expected, TimeUtils.GetTimeString(format, seconds));
    }

    /// <summary>
    /// Here hours, minutes and seconds wrap even when no larger unit is shown: 90000 seconds are 25
    /// hours, printed as 01. Days are not wrapped.
    /// </summary>
    [Theory]
    [InlineData("%hh:%mm", 90000, "01:00")]
    [InlineData("%hh:%mm:%ss", 3725, "01:02:05")]
    [InlineData("%ss", 75, "15")]
    [InlineData("%mm", 3725, "02")]
    [InlineData("%d %hh", 900000, "10 10")]
    [InlineData("%dd", 86400 * 12, "12")]
    public void GetTimeStringV2AlwaysReducesClockUnits(string format, long seconds, string expected)
    {
        Assert.Equal(expected, TimeUtils.GetTimeStringV2(format, seconds));
        // A fraction of a second is cut off, not rounded up.
        Assert.Equal(expected, TimeUtils.GetTimeStringV2(format, seconds + 0.75));
    }

    /// <summary>
    /// One unit is shown, rounded down, with one minute as the least: 3599 / 60 gives 59 minutes,
    /// and 0 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0ul, "1分钟")]
    [InlineData(59ul, "1分钟")]
    [InlineData(60ul, "1分钟")]
    [InlineData(3599ul, "59分钟")]
    [InlineData(3600ul, "1小时")]
    [InlineData(86399ul, "23小时")]
    [InlineData(86400ul, "1天")]
    [InlineData(ulong.MaxValue, "213503982334601天")]
    public void FormatShowTimeIsCoarse(ulong seconds, string expected)
    {
        Assert.Equal(expected, TimeUtils.FormatShowTime(seconds));
    }

    /// <summary>
    /// Limits are exclusive: exactly 60 seconds is still "just now", exactly 7 days still counts in
    /// days, and exactly 365 days still counts in months.
    /// </summary>
    [Theory]
    [InlineData(30.0, "刚才")]
    [InlineData(60.0, "刚才")]
    [InlineData(61.0, "1分钟前")]
    [InlineData(90 * 60.0, "1小时前")]
    [InlineData(36 * 3600.0, "1天前")]
    [InlineData(7 * 86400.0, "7天前")]
    [InlineData(8 * 86400.0, "1周前")]
    [InlineData(365 * 86400.0, "12个月前")]
    [InlineData(800 * 86400.0, "2年前")]
    public void DateStringFromNowPicksTheFirstStrictRule(double secondsAgo, string expected)
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0);
        Assert.Equal(expected, TimeUtils.DateStringFromNow(now.AddSeconds(-secondsAgo), now));
    }

    [Fact]
    public void EpochHelpersMeasureFromTheUtcPlus8WallClockEpoch()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), TimeUtils.DateTime_1970_01_01_08_00_00);
        double expected = (DateTime.Now - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds;
        Assert.InRange(TimeUtils.GetTotalSecondsSince1970(), expected - 60, expected + 60);
        Assert.InRange(TimeUtils.GetTotalMillisecondsSince1970() / 1000, expected - 60, expected + 60);

        DateTime local = TimeUtils.GetLocalTime(86400);
        // The zone offset is taken at the epoch itself, which can differ from today's offset.
        DateTime start = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
        Assert.Equal(start.AddDays(1), local);
    }

    [Fact]
    public void StringBuilderShortcutsChain()
    {
        var sb = new StringBuilder();
        StringBuilder same = sb.A("a").T(2).S(1).F("{0}-{1}", 1, "x").N().L(2).T(0).S(-1).L(0);
        Assert.Same(sb, same);
        string nl = Environment.NewLine;
        // N gives one line end and L(2) two more; the zero and negative counts add nothing.
        Assert.Equal("a\t\t 1-x" + nl + nl + nl, sb.ToString());
    }
}
