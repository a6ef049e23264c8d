namespace Framework;

/// <summary>
/// Server time and clock conversions. Server time is the tick count (100 ns since 1 January of year 1) that
/// the game logic last gave <see cref="setServerTime"/>, moved on by the time elapsed since, which is measured
/// on a monotonic clock so that changing the device clock or its zone does not move server time. Before any
/// set, server time starts from the local wall clock at first use. Callable from any thread.
/// </summary>
public static class TimeUtils
{
    private static readonly DateTime JavaEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The clock source; tests replace it and call <see cref="Reset"/>.</summary>
    internal static TimeProvider Clock = TimeProvider.System;

    // One immutable record, swapped whole, so a reader on another thread never sees half of a set.
    private sealed record Anchor(long ServerTick, long LocalTick, long Timestamp);

    private static Anchor s_anchor = FirstUse();

    /// <summary>The server tick count last set (the local wall clock at first use).</summary>
    public static long mServerTick => Volatile.Read(ref s_anchor).ServerTick;

    /// <summary>The local wall clock, in ticks, when <see cref="mServerTick"/> was stored.</summary>
    public static long mLocalTick => Volatile.Read(ref s_anchor).LocalTick;

    public static void setServerTime(long serverTick) =>
        Volatile.Write(ref s_anchor, new Anchor(serverTick, LocalNowTicks(), Clock.GetTimestamp()));

    /// <summary>The server's current tick count.</summary>
    public static long currentTick
    {
        get
        {
            var a = Volatile.Read(ref s_anchor);
            return a.ServerTick + Clock.GetElapsedTime(a.Timestamp).Ticks;
        }
    }

    /// <summary>The date-time of <see cref="currentTick"/>; an argument-range error outside years 1 to 9999.</summary>
    public static DateTime currentDateTime() => new(currentTick);

    /// <summary>
    /// Unix-epoch milliseconds when <paramref name="clientLocal"/> is set or the server time was set to 0;
    /// otherwise the server tick count in milliseconds, counted from year 1. Unix milliseconds are taken from
    /// UTC, so <paramref name="utc"/> gives the same value and daylight saving cannot shift them.
    /// </summary>
    public static long currentMilliseconds(bool utc = false, bool clientLocal = false)
    {
        if (clientLocal || mServerTick == 0)
            return (Clock.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
        return currentTick / TimeSpan.TicksPerMillisecond;
    }

    /// <summary>
    /// 1970-01-01 00:00 plus <paramref name="javaMiniSeconds"/>, 8 hours more when <paramref name="isAdd"/> is set:
    /// the UTC (or UTC+8) calendar time of a Unix time stamp. An argument-range error outside years 1 to 9999.
    /// </summary>
    public static DateTime javaTimeToDateTime(long javaMiniSeconds, bool isAdd = false)
    {
        const long maxMilliseconds = long.MaxValue / TimeSpan.TicksPerMillisecond;
        if (javaMiniSeconds > maxMilliseconds || javaMiniSeconds < -maxMilliseconds)
            throw new ArgumentOutOfRangeException(nameof(javaMiniSeconds), javaMiniSeconds, "time stamp outside years 1 to 9999");
        DateTime time = JavaEpoch.AddTicks(javaMiniSeconds * TimeSpan.TicksPerMillisecond);
        return isAdd ? time.AddHours(8) : time;
    }

    /// <summary>Back to the state of first use, on the current <see cref="Clock"/>.</summary>
    internal static void Reset() => Volatile.Write(ref s_anchor, FirstUse());

    private static Anchor FirstUse()
    {
        long now = LocalNowTicks();
        return new Anchor(now, now, Clock.GetTimestamp());
    }

    private static long LocalNowTicks() => Clock.GetLocalNow().DateTime.Ticks;
}
