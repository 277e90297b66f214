namespace Base;

/// <summary>
/// The client's clocks: Unix milliseconds by the device clock (the network header's stamp) and a server-adjusted
/// clock in ticks from 0001-01-01, which starts from the device clock and follows the server once
/// <see cref="setServerTime"/> has been called. Any thread.
/// <para>
/// The server-adjusted clock adds the time elapsed since its anchor (set-up, or the last <see cref="setServerTime"/>)
/// measured on the monotonic clock, so moving the device clock does not move server time. The anchor is one
/// immutable object published at once, so a reader never sees half of an update.
/// </para>
/// </summary>
public static class TimeUtils
{
    private const long ticksPerMillisecond = TimeSpan.TicksPerMillisecond;
    private const long chinaOffsetMilliseconds = 8 * 60 * 60 * 1000;

    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly object setUpGate = new();

    private static volatile State state = null!;

    static TimeUtils() => SetUp(TimeProvider.System);

    /// <summary>Where "now", the local zone and the monotonic clock come from; the system's by default. Setting it sets up again.</summary>
    public static TimeProvider Provider
    {
        get => state.Provider;
        set => SetUp(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>1970-01-01 00:00 UTC as local wall-clock time (08:00 for UTC+8).</summary>
    internal static DateTime mEpochLocal => state.EpochLocal;

    /// <summary>1970-01-01 00:00 read as local wall-clock time, in UTC (1969-12-31 16:00 for UTC+8).</summary>
    internal static DateTime mEpochUtc => state.EpochUtc;

    /// <summary>The server time in ticks as last set; on set-up the local clock's ticks at that moment.</summary>
    internal static long mServerTick => state.Anchor.ServerTick;

    /// <summary>The server-adjusted time in ticks from 0001-01-01: the last server time plus the monotonic time since.</summary>
    public static long currentTick
    {
        get
        {
            var s = state;
            var anchor = s.Anchor;
            return anchor.ServerTick + s.Provider.GetElapsedTime(anchor.Stamp).Ticks;
        }
    }

    /// <summary>The date-time of <see cref="currentTick"/>, held within the calendar's range.</summary>
    public static DateTime currentDateTime => new(Math.Clamp(currentTick, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));

    /// <summary>Anchors the server-adjusted clock at the server's time in ticks.</summary>
    public static void setServerTime(long serverTick)
    {
        var s = state;
        s.Anchor = new Anchor(serverTick, s.Provider.GetTimestamp());
    }

    /// <summary>
    /// Milliseconds. With <paramref name="clientLocal"/> (or a server tick of 0): by the device clock since 1970,
    /// the Unix time when <paramref name="utc"/> is false, and now minus <see cref="mEpochUtc"/> (the Unix time plus
    /// twice the zone's offset) when it is true. Otherwise the server-adjusted milliseconds since 0001-01-01.
    /// </summary>
    public static long currentMilliseconds(bool utc, bool clientLocal)
    {
        var s = state;
        if (!clientLocal && s.Anchor.ServerTick != 0)
        {
            return currentTick / ticksPerMillisecond;
        }

        if (!utc)
        {
            // The Unix time itself, also where the zone's offset today differs from its offset in 1970.
            return s.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        }

        return (LocalNow(s.Provider).Ticks - s.EpochUtc.Ticks) / ticksPerMillisecond;
    }

    /// <summary>1970-01-01 00:00 plus the milliseconds, plus 8 hours when <paramref name="chinaZone"/> is set.</summary>
    public static DateTime epochMillisToTime(long millis, bool chinaZone)
    {
        var time = epoch.AddMilliseconds(millis);
        return chinaZone ? time.AddMilliseconds(chinaOffsetMilliseconds) : time;
    }

    internal static void ResetForTests() => SetUp(TimeProvider.System);

    private static DateTime LocalNow(TimeProvider provider) => provider.GetLocalNow().DateTime;

    private static void SetUp(TimeProvider provider)
    {
        lock (setUpGate)
        {
            var zone = provider.LocalTimeZone;
            var epochLocal = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(epoch, DateTimeKind.Utc), zone);
            var epochUtc = epoch - zone.GetUtcOffset(epoch);
            var anchor = new Anchor(LocalNow(provider).Ticks, provider.GetTimestamp());
            state = new State(provider, DateTime.SpecifyKind(epochLocal, DateTimeKind.Unspecified), epochUtc, anchor);
        }
    }

    private sealed record Anchor(long ServerTick, long Stamp);

    private sealed class State(TimeProvider provider, DateTime epochLocal, DateTime epochUtc, Anchor anchor)
    {
        private volatile Anchor anchor = anchor;

        public TimeProvider Provider { get; } = provider;

        public DateTime EpochLocal { get; } = epochLocal;

        public DateTime EpochUtc { get; } = epochUtc;

        public Anchor Anchor
        {
            get => anchor;
            set => anchor = value;
        }
    }
}
