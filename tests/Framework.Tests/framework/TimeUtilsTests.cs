/*
 * Tests TimeUtils with a hand-driven clock, so that server, local and Java time give fixed
 * results. The clock and the server time are static state: the constructor installs a test clock
 * and resets before a test, and Dispose restores the system clock and resets again. A server time
 * once set advances by the monotonic timestamp, whereas the client-local Unix results ignore it.
 */
using Framework;

namespace Framework.Tests.framework;

public sealed class TimeUtilsTests : IDisposable
{
    /// <summary>A wall clock that can jump and a monotonic clock that only moves forward, in a fixed zone.</summary>
    private sealed class TestClock(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
    {
        public DateTimeOffset Wall = utcNow;
        public long Monotonic = 1_000_000;

        public override DateTimeOffset GetUtcNow() => Wall;
        public override TimeZoneInfo LocalTimeZone => zone;
        /// <summary>
        /// One timestamp unit equals one tick of 100 ns, which lets Advance add span.Ticks without
        /// conversion.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Monotonic;

        public void Advance(TimeSpan span)
        {
            Wall += span;
            Monotonic += span.Ticks;
        }
    }

    private static readonly DateTimeOffset Start = new(2024, 3, 10, 12, 0, 0, TimeSpan.Zero);
    private static readonly long StartUnixMs = Start.ToUnixTimeMilliseconds();
    private readonly TestClock _clock =
        new(Start, TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8"));

    public TimeUtilsTests()
    {
        TimeUtils.Clock = _clock;
        TimeUtils.Reset();
    }

    public void Dispose()
    {
        TimeUtils.Clock = TimeProvider.System;
        TimeUtils.Reset();
    }

    [Fact]
    public void Before_any_set_server_time_is_the_local_clock()
    {
        // The zone is eight hours ahead, so 12:00 UTC becomes 20:00 local time.
        long localNow = Start.AddHours(8).Ticks;
        Assert.Equal(localNow, TimeUtils.currentTick);
        // 10000 ticks make a millisecond, so this value counts from year 1 in local time, while
        // the next one counts from 1970 in UTC.
        Assert.Equal(localNow / 10000, TimeUtils.currentMilliseconds(false, false));
        Assert.Equal(StartUnixMs, TimeUtils.currentMilliseconds(false, true));
    }

    [Fact]
    public void Server_time_moves_on_with_elapsed_time_not_with_the_wall_clock()
    {
        long server = new DateTime(2030, 1, 1).Ticks;
        TimeUtils.setServerTime(server);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(server + 10_000_000, TimeUtils.currentTick);
        Assert.Equal((server + 10_000_000) / 10000, TimeUtils.currentMilliseconds());
        Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 1), TimeUtils.currentDateTime());

        _clock.Wall -= TimeSpan.FromHours(5); // the user sets the device clock back
        Assert.Equal(server + 10_000_000, TimeUtils.currentTick);
    }

    [Fact]
    public void Client_local_and_zero_server_time_give_unix_milliseconds()
    {
        TimeUtils.setServerTime(new DateTime(2030, 1, 1).Ticks);
        Assert.Equal(StartUnixMs, TimeUtils.currentMilliseconds(false, true));
        Assert.Equal(StartUnixMs, TimeUtils.currentMilliseconds(true, true));

        // Zero is not the same as never set: (false, false) now gives Unix milliseconds, where the
        // unset state gives local calendar milliseconds.
        TimeUtils.setServerTime(0);
        _clock.Advance(TimeSpan.FromMilliseconds(1500));
        Assert.Equal(StartUnixMs + 1500, TimeUtils.currentMilliseconds(false, false));
    }

    [Fact]
    public void Server_time_outside_the_calendar_is_a_range_error()
    {
        // Setting the maximum is accepted; one second later the sum no longer fits a DateTime, and
        // the conversion throws.
        TimeUtils.setServerTime(DateTime.MaxValue.Ticks);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtils.currentDateTime());
    }

    public static TheoryData<long, bool, string> JavaTimes => new()
    {
        { 0, false, "1970-01-01T00:00:00.0000000" },
        { 0, true, "1970-01-01T08:00:00.0000000" },
        { 86_400_000, false, "1970-01-02T00:00:00.0000000" },
        { -1, false, "1969-12-31T23:59:59.9990000" },
        { 1_700_000_000_123, true, "2023-11-15T06:13:20.1230000" },
    };

    [Theory]
    [MemberData(nameof(JavaTimes))]
    public void Java_time_is_the_utc_calendar_time_optionally_plus_eight_hours(long ms, bool isAdd, string expected)
    {
        DateTime time = TimeUtils.javaTimeToDateTime(ms, isAdd);
        // The round-trip format writes no zone suffix for an unspecified kind, so a UTC or local
        // result would already differ here.
        Assert.Equal(expected, time.ToString("o"));
        Assert.Equal(DateTimeKind.Unspecified, time.Kind);
    }

    /// <summary>
    /// Extreme inputs must not wrap: long.MaxValue milliseconds times 10000 ticks overflows a long,
    /// and a wrapped product could land on a valid date.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, false)]
    [InlineData(long.MinValue, false)]
    [InlineData(253_402_300_799_999, true)]  // the last millisecond of 9999, pushed over by 8 hours
    [InlineData(-62_135_596_800_001, false)] // one millisecond before year 1
    public void Java_time_outside_the_calendar_is_a_range_error(long ms, bool isAdd) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtils.javaTimeToDateTime(ms, isAdd));
}
