using System.Globalization;

namespace Base;

/// <summary>Time arithmetic and the duration and "time ago" texts shown on the game's screens.</summary>
public static class TimeUtils
{
    /// <summary>The Unix epoch read on a UTC+8 wall clock, with no time zone mark.</summary>
    public static readonly DateTime DateTime_1970_01_01_08_00_00 = new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    public const int OnDaySecond = 86400;
    public const int OnHourSecond = 3600;
    public const int DAY_PER_YEAR = 365;
    public const int DAY_PER_MONTH = 30;
    public const int DAY_PER_WEEK = 7;

    /// <summary>Seconds between the local wall clock and <see cref="DateTime_1970_01_01_08_00_00"/> (not the time since start-up).</summary>
    public static float GetTimeSinceStartup() => (float)GetTimeSpanSince1970().TotalSeconds;

    public static double GetTotalMillisecondsSince1970() => GetTimeSpanSince1970().TotalMilliseconds;

    public static double GetTotalSecondsSince1970() => GetTimeSpanSince1970().TotalSeconds;

    public static TimeSpan GetTimeSpanSince1970() => DateTime.Now - DateTime_1970_01_01_08_00_00;

    /// <summary>A coarse duration: whole days, hours or minutes; anything under a minute shows as one minute.</summary>
    public static string FormatShowTime(ulong timeInSec)
    {
        if (timeInSec >= OnDaySecond) return (timeInSec / OnDaySecond).ToString(CultureInfo.InvariantCulture) + "天";
        if (timeInSec >= OnHourSecond) return (timeInSec / OnHourSecond).ToString(CultureInfo.InvariantCulture) + "小时";
        if (timeInSec >= 60) return (timeInSec / 60).ToString(CultureInfo.InvariantCulture) + "分钟";
        return "1分钟";
    }

    /// <summary>
    /// Fills a duration into a pattern of the tokens %dd %d %hh %h %mm %m %ss %s %ms. A unit is reduced
    /// (hours mod 24 and so on) only when the next larger unit is in the pattern, so "%h:%mm" of
    /// 90000 seconds reads 25:00.
    /// </summary>
    public static string GetTimeString(string format, long seconds) => FillTime(format, seconds, false);

    /// <summary>A fractional duration is cut to whole seconds first.</summary>
    public static string GetTimeString(string format, double seconds) => FillTime(format, (long)seconds, false);

    /// <summary>As <see cref="GetTimeString(string, long)"/>, but clock style: hours, minutes, seconds and milliseconds are always reduced.</summary>
    public static string GetTimeStringV2(string format, long seconds) => FillTime(format, seconds, true);

    public static string GetTimeStringV2(string format, double seconds) => FillTime(format, (long)seconds, true);

    private static string FillTime(string format, long seconds, bool bClock)
    {
        int s = unchecked((int)seconds);
        int days = s / OnDaySecond;
        int hours = s / OnHourSecond;
        int minutes = s / 60;
        int secs = s;
        int millis = unchecked(s * 1000);
        if (bClock)
        {
            hours %= 24;
            minutes %= 60;
            secs %= 60;
            millis %= 1000;
        }

        string text = format;
        if (text.Contains("%dd", StringComparison.Ordinal))
        {
            text = text.Replace("%dd", (s >= 0 && s <= 863999 ? "0" : "") + Num(days), StringComparison.Ordinal);
            hours %= 24;
        }
        else if (text.Contains("%d", StringComparison.Ordinal))
        {
            text = text.Replace("%d", Num(days), StringComparison.Ordinal);
            hours %= 24;
        }

        if (text.Contains("%hh", StringComparison.Ordinal))
        {
            text = text.Replace("%hh", Padded(hours), StringComparison.Ordinal);
            minutes %= 60;
        }
        else if (text.Contains("%h", StringComparison.Ordinal))
        {
            text = text.Replace("%h", Num(hours), StringComparison.Ordinal);
            minutes %= 60;
        }

        if (text.Contains("%mm", StringComparison.Ordinal))
        {
            text = text.Replace("%mm", Padded(minutes), StringComparison.Ordinal);
            secs %= 60;
        }
        else if (ContainsMinuteToken(text))
        {
            text = ReplaceMinuteToken(text, Num(minutes));
            secs %= 60;
        }

        if (text.Contains("%ss", StringComparison.Ordinal))
        {
            text = text.Replace("%ss", Padded(secs), StringComparison.Ordinal);
            millis %= 1000;
        }
        else if (text.Contains("%s", StringComparison.Ordinal))
        {
            text = text.Replace("%s", Num(secs), StringComparison.Ordinal);
            millis %= 1000;
        }

        if (text.Contains("ms", StringComparison.Ordinal))
            text = text.Replace("%ms", Num(millis), StringComparison.Ordinal);
        return text;
    }

    // "%m" is a prefix of the millisecond token "%ms"; a bare "%m" must not eat it.
    private static bool ContainsMinuteToken(string text)
    {
        int i = text.IndexOf("%m", StringComparison.Ordinal);
        while (i >= 0)
        {
            if (i + 2 >= text.Length || text[i + 2] != 's') return true;
            i = text.IndexOf("%m", i + 2, StringComparison.Ordinal);
        }
        return false;
    }

    private static string ReplaceMinuteToken(string text, string value)
    {
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '%' && i + 1 < text.Length && text[i + 1] == 'm' && (i + 2 >= text.Length || text[i + 2] != 's'))
            {
                sb.Append(value);
                i += 2;
            }
            else
            {
                sb.Append(text[i]);
                i++;
            }
        }
        return sb.ToString();
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Padded(int value) => (value >= 0 && value <= 9 ? "0" : "") + Num(value);

    /// <summary>The local date-time of a Unix time stamp in seconds.</summary>
    public static DateTime GetLocalTime(uint timeStamp)
    {
        DateTime start = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);
        return start.AddSeconds(timeStamp);
    }

    /// <summary>How long ago <paramref name="dt"/> was: years, months, weeks, days, hours, minutes, or "刚才".</summary>
    public static string DateStringFromNow(DateTime dt) => DateStringFromNow(dt, DateTime.Now);

    /// <summary>As <see cref="DateStringFromNow(DateTime)"/> measured from a given <paramref name="now"/>.</summary>
    public static string DateStringFromNow(DateTime dt, DateTime now)
    {
        TimeSpan span = now - dt;
        double d = span.TotalDays;
        if (d / DAY_PER_YEAR > 1) return string.Format("{0}年前", (int)(d / DAY_PER_YEAR));
        if (d / DAY_PER_MONTH > 1) return string.Format("{0}个月前", (int)(d / DAY_PER_MONTH));
        if (d / DAY_PER_WEEK > 1) return string.Format("{0}周前", (int)(d / DAY_PER_WEEK));
        if (d > 1) return string.Format("{0}天前", (int)d);
        if (span.TotalHours > 1) return string.Format("{0}小时前", (int)span.TotalHours);
        if (span.TotalMinutes > 1) return string.Format("{0}分钟前", (int)span.TotalMinutes);
        return "刚才";
    }
}
