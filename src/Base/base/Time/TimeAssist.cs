namespace Base;

/// <summary>The Unix-epoch clock of the client (UTC); the KCP transport's time base. Safe from any thread.</summary>
public static class TimeAssist
{
    /// <summary>Ticks (100 ns units) of 1970-01-01 00:00:00 UTC.</summary>
    public static readonly long epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>Milliseconds since the Unix epoch.</summary>
    public static long ClientNow() => (DateTime.UtcNow.Ticks - epoch) / 10000;

    /// <summary>Seconds since the Unix epoch.</summary>
    public static long ClientNowSeconds() => (DateTime.UtcNow.Ticks - epoch) / 10000000;

    public static long Now() => ClientNow();
}
