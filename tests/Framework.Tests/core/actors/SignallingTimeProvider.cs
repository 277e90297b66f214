using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.Core.Actors;

/// <summary>A fake clock that tells when a timer is made, so a test steps time only after the code under test waits on it.</summary>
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
        var timer = Fake.CreateTimer(callback, state, dueTime, period);
        created.Release();
        return timer;
    }

    /// <summary>Waits, within the bound, for the next timer made since the last call.</summary>
    public bool WaitTimerMade(TimeSpan bound) => created.Wait(bound);

    public void Advance(int milliseconds) => Fake.Advance(TimeSpan.FromMilliseconds(milliseconds));
}
