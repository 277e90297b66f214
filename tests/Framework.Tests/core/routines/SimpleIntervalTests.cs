/*
 * Checks SimpleInterval, a repeating timer that runs as a routine on the RoutineManager. A start
 * method takes the interval, the action and whether to call it at once; the timer then calls it
 * after each wait until its count is reached or Kill is called. Calls are recorded with the game
 * time, so the expected lists show both order and moment. The constructor adds the manager that
 * the timer's routines run on.
 */
using Base;
using Engine;

namespace Framework.Tests.Core.Routines;

public sealed class SimpleIntervalTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly List<string> calls = new();

    public SimpleIntervalTests() => session.AddRoutineManager();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Counted_timer_calls_at_once_then_each_interval_and_stops()
    {
        var timer = new SimpleInterval(false);
        timer.DoActionWithTimes(1f, Record("f"), true, 3);
        Assert.Equal(new[] { "f@0" }, calls);
        Assert.True(timer.IsRunning);

        // 24 steps of 0.25 s cover 6 s, yet calls end at 3 s. The immediate call does not use up
        // the count, so a count of 3 gives four calls.
        session.Step(24, 0.25);

        Assert.Equal(new[] { "f@0", "f@1", "f@2", "f@3" }, calls);
        Assert.False(timer.IsRunning);
        Assert.Equal(0, RoutineManager.RecordedCount);
    }

    [Fact]
    public void A_count_of_zero_means_no_limit()
    {
        var timer = new SimpleInterval(false);
        timer.DoActionWithTimes(0.5f, Record("f"), false, 0);
        session.Step(40, 0.25);
        // 40 steps of 0.25 s make 10 s, and one call per 0.5 s gives 20.
        Assert.Equal(20, calls.Count);
        Assert.True(timer.IsRunning);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void Real_time_timer_runs_while_scaled_time_is_stopped(bool unscaled, int expected)
    {
        // Scaled time stands still, so the scaled timer gets no call, while 16 steps of 0.25 s
        // give the unscaled one 4 s and four calls.
        GameTime.TimeScale = 0f;
        var timer = new SimpleInterval(unscaled);
        timer.DoAction(1f, Record("f"), false);
        session.Step(16, 0.25);
        Assert.Equal(expected, calls.Count);
    }

    [Fact]
    public void ChangeInterval_takes_effect_from_the_next_wait()
    {
        var timer = new SimpleInterval(false);
        timer.DoAction(1f, Record("f"), false);
        session.Step(2, 0.25);
        // The change comes at 0.5 s, in the middle of a wait. That wait still ends at 1 s, and the
        // following one lasts 2 s and ends at 3 s.
        timer.ChangeInterval(2f);
        session.Step(14, 0.25);
        Assert.Equal(new[] { "f@1", "f@3" }, calls);
    }

    [Fact]
    public void Kill_stops_calls_and_a_restart_counts_from_zero()
    {
        var timer = new SimpleInterval(false);
        // Killing a timer that was never started must do nothing.
        timer.Kill();
        Assert.False(timer.IsRunning);

        timer.DoActionWithTimes(1f, Record("f"), false, 2);
        session.Step(4, 0.25);
        timer.Kill();
        Assert.False(timer.IsRunning);
        session.Step(8, 0.25);
        Assert.Equal(new[] { "f@1" }, calls);

        // The clock stands at 3 s after the 4 + 8 steps, so the new calls fall at 4 s and 5 s. The
        // call made before the kill does not reduce the new count of 2.
        timer.DoActionWithTimes(1f, Record("g"), false, 2);
        Assert.Equal(0, timer.ExecutedTimes);
        session.Step(16, 0.25);
        Assert.Equal(new[] { "f@1", "g@4", "g@5" }, calls);
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void Starting_a_running_timer_replaces_its_routine_and_count()
    {
        var timer = new SimpleInterval(false);
        timer.DoActionWithTimes(1f, Record("f"), false, 2);
        session.Step(6, 0.25);
        // The restart comes at 1.5 s, after one call of f. The new routine waits a full second
        // from there and has its own count of 2, giving 2.5 and 3.5.
        timer.DoActionWithTimes(1f, Record("g"), false, 2);
        Assert.Equal(1, RoutineManager.RecordedCount);
        session.Step(20, 0.25);
        Assert.Equal(new[] { "f@1", "g@2.5", "g@3.5" }, calls);
        Assert.False(timer.IsRunning);

        calls.Clear();
        timer.DoAction(1f, Record("h"), false);
        // h is replaced before its first wait ends, so nothing of it may be heard. The clock is at
        // 6.5 s, which puts the first call of i at 7.5.
        timer.DoAction(1f, Record("i"), false);
        session.Step(4, 0.25);
        timer.Kill();
        session.Step(20, 0.25);
        Assert.Equal(new[] { "i@7.5" }, calls);
        Assert.Equal(0, RoutineManager.RecordedCount);
    }

    [Fact]
    public void A_restart_from_inside_the_action_leaves_only_the_new_routine()
    {
        var timer = new SimpleInterval(false);
        // The action restarts its own timer while the old routine is still inside the call. That
        // routine must notice it was replaced, or f would go on towards its count of 5 and disturb
        // the new state.
        timer.DoActionWithTimes(1f, () =>
        {
            calls.Add("f");
            timer.DoActionWithTimes(1f, () => calls.Add("g"), false, 1);
        }, false, 5);
        session.Step(20, 0.25);
        Assert.Equal(new[] { "f", "g" }, calls);
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void Every_frame_timer_keeps_its_mode_through_a_later_start_until_killed()
    {
        var timer = new SimpleInterval(false);
        session.Step(1, 0.1);
        timer.DoUpdate(Record("u"), false);
        session.Step(3, 0.1);
        Assert.Equal(3, calls.Count);

        // The timer is still in its every-frame mode, so the 5 s interval is ignored and three
        // frames give three calls.
        timer.DoAction(5f, Record("a"), false);
        session.Step(3, 0.1);
        Assert.Equal(3, calls.FindAll(c => c.StartsWith("a@", StringComparison.Ordinal)).Count);

        timer.Kill();
        calls.Clear();
        // Kill has ended the every-frame mode, so the 1 s interval counts again and 0.5 s brings
        // no call.
        timer.DoAction(1f, Record("b"), false);
        session.Step(5, 0.1);
        Assert.Empty(calls);
    }

    [Fact]
    public void Without_an_active_manager_the_timer_counts_as_running_but_never_calls()
    {
        RoutineManager.Singleton.SceneObject.SetActive(false);
        var timer = new SimpleInterval(false);
        // The immediate call does not need the manager and still happens. The start itself yields
        // id -1, and IsRunning stays true until Kill although no further call comes.
        timer.DoAction(0.5f, Record("f"), true);
        Assert.True(timer.IsRunning);
        Assert.Equal(-1, timer.RoutineId);
        session.Step(8, 0.25);
        Assert.Equal(new[] { "f@0" }, calls);
        timer.Kill();
        Assert.False(timer.IsRunning);
    }

    private Action Record(string name) =>
        () => calls.Add(name + "@" + GameTime.TimeAsDouble.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
