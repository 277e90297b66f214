/*
 * Checks TimeUtils, which keeps its clock and server time in static state, against fake clocks
 * that start at one fixed instant. Clock builds a fake clock for a zone and installs it as the
 * Provider; a test then advances it, or sets a server time, and reads the results. The state is
 * reset before and after each test, since it would otherwise carry over. ShiftableClock separates
 * wall time from monotonic time.
 */
using Base;
using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.Core.Util;

public sealed class TimeUtilsTests : IDisposable
{
    private static readonly DateTimeOffset start = new(2024, 7, 15, 3, 4, 5, 678, TimeSpan.Zero);

    public TimeUtilsTests() => TimeUtils.ResetForTests();

    public void Dispose() => TimeUtils.ResetForTests();

    /// <summary>
    /// The local epoch is 1970 plus the offset and the other is 1970 minus it. Local time less the
    /// first gives Unix time; less the second, it gives Unix time plus twice the offset, which for
    /// +8 hours is 57,600,000 ms more.
    /// </summary>
    [Theory]
    [InlineData(8 * 60)]
    [InlineData(-5 * 60)]
    [InlineData(0)]
    [InlineData((5 * 60) + 45)]
    public void Device_milliseconds_by_zone(int offsetMinutes)
    {
        var offset = TimeSpan.FromMinutes(offsetMinutes);
        var clock = Clock(Zone(offset));
        var unix = start.ToUnixTimeMilliseconds();

        Assert.Equal(new DateTime(1970, 1, 1) + offset, TimeUtils.mEpochLocal);
        Assert.Equal(new DateTime(1970, 1, 1) - offset, TimeUtils.mEpochUtc);
        Assert.Equal(unix, TimeUtils.currentMilliseconds(false, true));
        Assert.Equal(unix + (2 * (long)offset.TotalMilliseconds), TimeUtils.currentMilliseconds(true, true));

        // Part of a millisecond is cut, not rounded: 1234.9 counts as 1234.
        clock.Advance(TimeSpan.FromMilliseconds(1234.9));
        Assert.Equal(unix + 1234, TimeUtils.currentMilliseconds(false, true));
    }

    [Fact]
    public void Device_milliseconds_stay_unix_time_in_a_zone_whose_offset_changed_since_1970()
    {
        // Standard time +1, with summer time (+2) only from 2000 on: in July 2024 the zone is 2 hours ahead, in 1970 one.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1),
            DateTime.MaxValue.Date,
            TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+1/+2", TimeSpan.FromHours(1), "Test", "Test", "Test Summer", [rule]);
        // Mixing the offset of 1970 with that of July 2024 would put the result one hour, or
        // 3,600,000 ms, off.
        Clock(zone);

        Assert.Equal(start.ToUnixTimeMilliseconds(), TimeUtils.currentMilliseconds(false, true));
    }

    [Fact]
    public void Before_any_server_time_the_adjusted_clock_counts_local_time_from_year_1()
    {
        var clock = Clock(Zone(TimeSpan.FromHours(8)));
        var localTicks = start.UtcDateTime.AddHours(8).Ticks;

        Assert.Equal(localTicks, TimeUtils.currentTick);
        // With false as the second argument the count starts at year 1, not at 1970, as long as no
        // server time has been set.
        Assert.Equal(localTicks / TimeSpan.TicksPerMillisecond, TimeUtils.currentMilliseconds(false, false));

        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(localTicks + TimeSpan.FromSeconds(3).Ticks, TimeUtils.currentTick);
        Assert.Equal(new DateTime(localTicks + TimeSpan.FromSeconds(3).Ticks), TimeUtils.currentDateTime);
    }

    [Fact]
    public void After_setServerTime_the_clock_is_the_server_time_plus_the_elapsed_time()
    {
        var clock = Clock(Zone(TimeSpan.Zero));
        var server = new DateTime(2030, 2, 3, 4, 5, 6).Ticks;
        // The server time is passed in ticks, and the elapsed time is counted from this call.
        TimeUtils.setServerTime(server);
        Assert.Equal(server, TimeUtils.currentTick);

        clock.Advance(TimeSpan.FromMilliseconds(1500));
        var expected = server + TimeSpan.FromMilliseconds(1500).Ticks;
        Assert.Equal(expected, TimeUtils.currentTick);
        Assert.Equal(new DateTime(expected), TimeUtils.currentDateTime);
        Assert.Equal(expected / TimeSpan.TicksPerMillisecond, TimeUtils.currentMilliseconds(false, false));

        // The header stamp keeps following the device clock.
        Assert.Equal(start.ToUnixTimeMilliseconds() + 1500, TimeUtils.currentMilliseconds(false, true));
    }

    [Fact]
    public void Moving_the_device_clock_does_not_move_server_time()
    {
        var clock = new ShiftableClock(start);
        clock.SetLocalTimeZone(Zone(TimeSpan.Zero));
        TimeUtils.Provider = clock;
        // The clock is shifted before TimeUtils is first read, yet the expected value has no shift
        // in it. The starting time must therefore be taken when Provider is assigned, and only
        // monotonic time added to it.
        var setUpTicks = start.UtcDateTime.Ticks;

        clock.Shift(TimeSpan.FromHours(5));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(setUpTicks + TimeSpan.FromSeconds(1).Ticks, TimeUtils.currentTick);

        var server = new DateTime(2031, 1, 1).Ticks;
        TimeUtils.setServerTime(server);
        // Three days back on the wall clock must not show in the server time, which gains just the
        // two seconds advanced next.
        clock.Shift(TimeSpan.FromDays(-3));
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(server + TimeSpan.FromSeconds(2).Ticks, TimeUtils.currentTick);

        // The device clock itself did move.
        var wall = start + TimeSpan.FromHours(5) + TimeSpan.FromDays(-3) + TimeSpan.FromSeconds(3);
        Assert.Equal(wall.ToUnixTimeMilliseconds(), TimeUtils.currentMilliseconds(false, true));
    }

    /// <summary>
    /// Setting 0 is not the same as setting nothing: the result is Unix time without the zone's 8
    /// hours, rather than local time counted from year 1.
    /// </summary>
    [Fact]
    public void A_server_time_of_0_falls_back_to_the_device_clock()
    {
        Clock(Zone(TimeSpan.FromHours(8)));
        TimeUtils.setServerTime(0);
        Assert.Equal(start.ToUnixTimeMilliseconds(), TimeUtils.currentMilliseconds(false, false));
    }

    /// <summary>
    /// The DateTime constructor raises for ticks below 0 or above DateTime.MaxValue.Ticks, so such
    /// values have to be limited before the conversion.
    /// </summary>
    [Fact]
    public void An_out_of_range_server_time_gives_the_calendar_bound_instead_of_raising()
    {
        Clock(Zone(TimeSpan.Zero));
        TimeUtils.setServerTime(-5);
        Assert.Equal(DateTime.MinValue, TimeUtils.currentDateTime);
        TimeUtils.setServerTime(long.MaxValue - 10);
        Assert.Equal(DateTime.MaxValue, TimeUtils.currentDateTime);
    }

    /// <summary>
    /// The flag adds a fixed 8 hours, whatever zone the machine has: -1000 ms is one second before
    /// 1970, which becomes 07:59:59. The last row is the same instant as the start value of the
    /// fake clocks.
    /// </summary>
    [Theory]
    [InlineData(0, true, "1970-01-01 08:00:00.000")]
    [InlineData(0, false, "1970-01-01 00:00:00.000")]
    [InlineData(1500, false, "1970-01-01 00:00:01.500")]
    [InlineData(-1000, true, "1970-01-01 07:59:59.000")]
    [InlineData(1721012645678, false, "2024-07-15 03:04:05.678")]
    public void epochMillisToTime_table(long millis, bool plusEight, string expected)
    {
        Assert.Equal(expected, TimeUtils.epochMillisToTime(millis, plusEight).ToString("yyyy-MM-dd HH:mm:ss.fff"));
    }

    private static TimeZoneInfo Zone(TimeSpan offset) =>
        TimeZoneInfo.CreateCustomTimeZone("Test" + offset, offset, "Test", "Test");

    private static FakeTimeProvider Clock(TimeZoneInfo zone)
    {
        var clock = new FakeTimeProvider(start);
        // The zone is set before the clock is installed, because TimeUtils takes its starting
        // values from the Provider on assignment.
        clock.SetLocalTimeZone(zone);
        TimeUtils.Provider = clock;
        return clock;
    }

    /// <summary>A fake clock whose wall time can be moved without moving its monotonic time, as a user changing the device clock does.</summary>
    private sealed class ShiftableClock(DateTimeOffset origin) : FakeTimeProvider(origin)
    {
        private readonly DateTimeOffset first = origin;
        private TimeSpan shift;

        /// <summary>
        /// Shifts add up: 5 hours and then -3 days leave the wall clock 67 hours behind.
        /// </summary>
        public void Shift(TimeSpan by) => shift += by;

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + shift;

        /// <summary>
        /// This reads the base clock, not the override above, since otherwise a shift would leak
        /// into monotonic time. The value is in TimeSpan ticks, so the frequency below must be
        /// ticks per second.
        /// </summary>
        public override long GetTimestamp() => (base.GetUtcNow() - first).Ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    }
}
