using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.Core.Actors;

/// <summary>
/// A fake clock that tells when a timer is made or set running again, so a test steps time only after the code
/// under test waits on it.
/// </summary>
internal sealed class SignallingTimeProvider : TimeProvider
{
    private readonly SemaphoreSlim created = new(0);

    public FakeTimeProvider Fake { get; } = new();

    public override long TimestampFrequency => Fake.TimestampFrequency;

    public override TimeZoneInfo LocalTimeZone => Fake.LocalTimeZone;

    public override DateTimeOffset GetUtcNow() => Fake.GetUtcNow();

    public override long GetTimestamp() => Fake.GetTimestamp();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SignallingTimer(Fake.CreateTimer(callback, state, dueTime, period), created);
        created.Release();
        return timer;
    }

    /// <summary>Waits, within the bound, for the next timer made or set running since the last call.</summary>
    public bool WaitTimerMade(TimeSpan bound) => created.Wait(bound);

    public void Advance(int milliseconds) => Fake.Advance(TimeSpan.FromMilliseconds(milliseconds));

    /// <summary>A fake timer that signals each time it is set to a finite due time; stopping it signals nothing.</summary>
    private sealed class SignallingTimer(ITimer inner, SemaphoreSlim signal) : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            var changed = inner.Change(dueTime, period);
            if (dueTime != Timeout.InfiniteTimeSpan)
            {
                signal.Release();
            }

            return changed;
        }

        public void Dispose() => inner.Dispose();

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
