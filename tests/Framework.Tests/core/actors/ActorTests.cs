using System.Collections.Concurrent;
using Base.ActorModule;
using Engine;

namespace Framework.Tests.Core.Actors;

public sealed class ActorTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly SignallingTimeProvider clock = new();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Items_run_in_posting_order_one_at_a_time()
    {
        var actor = new Actor(clock);
        var steps = new ConcurrentQueue<string>();
        var busy = 0;
        var overlap = false;

        void Enter(string name)
        {
            overlap |= Interlocked.Increment(ref busy) != 1;
            steps.Enqueue(name + "+");
        }

        void Leave(string name)
        {
            steps.Enqueue(name + "-");
            Interlocked.Decrement(ref busy);
        }

        var a = actor.SendAsync(async () =>
        {
            Enter("A");
            await Task.Yield();
            await Task.Delay(1);
            Leave("A");
        }, Actor.TIME_OUT);
        var b = actor.SendAsync(() =>
        {
            Enter("B");
            Leave("B");
            return 2;
        }, Actor.TIME_OUT);
        var c = actor.SendAsync(async () =>
        {
            Enter("C");
            await Task.Yield();
            Leave("C");
            return "c";
        }, Actor.TIME_OUT);
        var d = actor.SendAsync(() =>
        {
            Enter("D");
            Leave("D");
        }, Actor.TIME_OUT);

        Assert.True(Task.WaitAll([a, b, c, d], Bound));
        Assert.Equal(new[] { "A+", "A-", "B+", "B-", "C+", "C-", "D+", "D-" }, steps);
        Assert.False(overlap);
        Assert.True(a.Result);
        Assert.Equal(2, b.Result);
        Assert.Equal("c", c.Result);
        Assert.True(d.Result);
    }

    [Fact]
    public void Posting_never_runs_the_work_on_the_posting_thread()
    {
        var actor = new Actor(clock);
        using var gate = new ManualResetEventSlim();
        var sawGate = false;
        var task = actor.SendAsync(() => sawGate = gate.Wait(Bound), Actor.TIME_OUT);
        gate.Set();
        Assert.True(task.Wait(Bound));
        Assert.True(sawGate);
    }

    [Fact]
    public void An_awaiting_work_past_its_time_out_is_logged_force_completed_and_the_queue_moves_on()
    {
        var actor = new Actor(clock);
        var worker = new SlowWorker("sock#1");
        var timedOut = actor.SendAsync(worker.Wait, Actor.TIME_OUT);
        var next = actor.SendAsync(() => 5, Actor.TIME_OUT);
        Assert.True(worker.Suspended.Wait(Bound));
        Assert.True(clock.WaitTimerMade(Bound));

        clock.Advance(Actor.TIME_OUT - 1);
        Assert.False(timedOut.IsCompleted);
        clock.Advance(1);

        Assert.True(timedOut.Wait(Bound));
        Assert.False(timedOut.Result);
        Assert.True(next.Wait(Bound));
        Assert.Equal(5, next.Result);
        Assert.Contains("actor 执行超时 强制结束:sock#1|Wait", session.Engine.Logged(LogKind.Error).ConvertAll(FirstLine));

        worker.Release.SetResult();
        Assert.True(worker.Ended.Task.Wait(Bound));
        Assert.False(timedOut.Result);
    }

    [Fact]
    public void A_work_abandoned_at_its_time_out_that_ends_later_does_not_decide_the_next_items_time_out()
    {
        var actor = new Actor(clock);

        // Its continuations run inline, so its end reaches the actor before the clock is stepped on.
        var abandoned = new TaskCompletionSource();
        actor.Post(new RepeatableWork(() => abandoned.Task), 50);
        var second = new SlowWorker("second");
        var task = actor.SendAsync(second.Wait, 100);
        Assert.True(clock.WaitTimerMade(Bound));
        clock.Advance(50);
        Assert.True(second.Suspended.Wait(Bound));
        Assert.True(clock.WaitTimerMade(Bound));

        abandoned.SetResult();
        clock.Advance(99);
        Assert.False(task.IsCompleted);
        clock.Advance(1);

        Assert.True(task.Wait(Bound));
        Assert.False(task.Result);
        Assert.Contains("actor 执行超时 强制结束:second|Wait", session.Engine.Logged(LogKind.Error).ConvertAll(FirstLine));
        second.Release.SetResult();
        Assert.True(second.Ended.Task.Wait(Bound));
        Assert.False(task.Result);
    }

    [Fact]
    public void A_timed_out_function_completes_with_the_default()
    {
        var actor = new Actor(clock);
        var release = new TaskCompletionSource<int>();
        var task = actor.SendAsync(() => release.Task, 50);
        Assert.True(clock.WaitTimerMade(Bound));
        clock.Advance(50);
        Assert.True(task.Wait(Bound));
        Assert.Equal(0, task.Result);
        release.SetResult(9);
        Assert.Equal(0, task.Result);
    }

    [Fact]
    public void A_synchronous_work_longer_than_its_time_out_is_not_timed_out()
    {
        var actor = new Actor(clock);
        var task = actor.SendAsync(() => clock.Advance(15000), Actor.TIME_OUT);
        var zero = actor.SendAsync(() => 3, 0);
        Assert.True(task.Wait(Bound));
        Assert.True(task.Result);
        Assert.True(zero.Wait(Bound));
        Assert.Equal(3, zero.Result);
        Assert.DoesNotContain(session.Engine.Logged(LogKind.Error), e => e.StartsWith("actor ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_time_out_of_zero_or_less_ends_an_awaiting_work_at_its_first_suspension(int timeOut)
    {
        var actor = new Actor(clock);
        var worker = new SlowWorker("w");
        var task = actor.SendAsync(worker.Wait, timeOut);
        var after = actor.SendAsync(() => { }, timeOut);
        Assert.True(task.Wait(Bound));
        Assert.False(task.Result);
        Assert.True(after.Wait(Bound));
        Assert.True(after.Result);
        worker.Release.SetResult();
    }

    public static TheoryData<string> FailingKinds => new() { "action", "func", "async action", "async action before await", "async func" };

    [Theory]
    [MemberData(nameof(FailingKinds))]
    public void A_failing_work_is_logged_in_full_and_completes_with_false_or_the_default(string kind)
    {
        var actor = new Actor(clock);
        var message = "broke in " + kind;
        Task<bool>? flag = null;
        Task<int>? number = null;
        switch (kind)
        {
            case "action":
                flag = actor.SendAsync((Action)(() => throw new InvalidOperationException(message)), Actor.TIME_OUT);
                break;
            case "func":
                number = actor.SendAsync((Func<int>)(() => throw new InvalidOperationException(message)), Actor.TIME_OUT);
                break;
            case "async action":
                flag = actor.SendAsync(async () =>
                {
                    await Task.Yield();
                    throw new InvalidOperationException(message);
                }, Actor.TIME_OUT);
                break;
            case "async action before await":
                flag = actor.SendAsync(() => Thrower(message), Actor.TIME_OUT);
                break;
            default:
                number = actor.SendAsync(AsyncThrower(message), Actor.TIME_OUT);
                break;
        }

        var later = actor.SendAsync(() => 1, Actor.TIME_OUT);
        Assert.True(later.Wait(Bound));
        if (flag != null)
        {
            Assert.True(flag.Wait(Bound));
            Assert.False(flag.Result);
        }
        else
        {
            Assert.True(number!.Wait(Bound));
            Assert.Equal(0, number.Result);
        }

        var logged = session.Engine.Logged(LogKind.Error).Find(e => e.Contains(message, StringComparison.Ordinal));
        Assert.NotNull(logged);
        Assert.StartsWith("System.InvalidOperationException: " + message, logged);
        Assert.Contains("   at ", logged);
    }

    [Fact]
    public void Traces_name_the_target_and_method_and_survive_a_broken_target()
    {
        Assert.Equal("sock#2|Wait", new ActionAsyncWrapper { Work = new SlowWorker("sock#2").Wait }.GetTrace());
        Assert.Equal("|" + nameof(StaticWork), new ActionWrapper { Work = StaticWork }.GetTrace());
        var broken = new BrokenText();
        Assert.Equal(typeof(BrokenText).FullName + "|" + nameof(BrokenText.Run), new FuncWrapper<int> { Work = broken.Run }.GetTrace());
    }

    [Fact]
    public void The_actor_goes_on_after_a_broken_item()
    {
        var actor = new Actor(clock);
        var broken = new BrokenText();
        var timedOut = actor.SendAsync(broken.Hang, 0);
        var missing = actor.SendAsync((Action)null!, Actor.TIME_OUT);
        var later = actor.SendAsync(() => "still here", Actor.TIME_OUT);
        Assert.True(later.Wait(Bound));
        Assert.Equal("still here", later.Result);
        Assert.False(timedOut.Result);
        Assert.False(missing.Result);
        Assert.Contains("actor 执行超时 强制结束:" + typeof(BrokenText).FullName + "|Hang",
            session.Engine.Logged(LogKind.Error).ConvertAll(FirstLine));
    }

    [Fact]
    public void Force_completion_changes_nothing_once_completed()
    {
        var item = new FuncWrapper<int> { Work = () => 4 };
        item.DoTask();
        item.ForceSetResult();
        Assert.Equal(4, item.Tcs.Task.Result);
    }

    [Fact]
    public void A_kept_item_posted_again_while_it_runs_runs_again_in_posting_order()
    {
        var actor = new Actor(clock);
        var steps = new ConcurrentQueue<string>();
        using var between = new ManualResetEventSlim();
        var runs = 0;
        RepeatableWork kept = null!;
        kept = new RepeatableWork(() =>
        {
            var run = Interlocked.Increment(ref runs);
            steps.Enqueue("kept" + run);
            if (run == 1)
            {
                Assert.True(between.Wait(Bound));
                actor.Post(kept, Actor.TIME_OUT);
            }
        });

        actor.Post(kept, Actor.TIME_OUT);
        var other = actor.SendAsync(() => steps.Enqueue("other"), Actor.TIME_OUT);
        between.Set();
        Assert.True(other.Wait(Bound));
        Assert.True(actor.SendAsync(() => { }, Actor.TIME_OUT).Wait(Bound));
        Assert.Equal(new[] { "kept1", "other", "kept2" }, steps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_async_item_is_timed_out_like_the_others_and_its_failure_is_logged_within_or_after_its_time_out(bool late)
    {
        var actor = new Actor(clock);
        var worker = new FailingWorker("kept#1");
        actor.Post(new RepeatableWork(worker.Fail), 50);
        var next = actor.SendAsync(() => 5, Actor.TIME_OUT);
        Assert.True(clock.WaitTimerMade(Bound));
        if (late)
        {
            clock.Advance(50);
            Assert.True(next.Wait(Bound));
            Assert.Contains("actor 执行超时 强制结束:kept#1|Fail", session.Engine.Logged(LogKind.Error).ConvertAll(FirstLine));
        }

        worker.Release.SetResult();
        Assert.True(next.Wait(Bound));
        Assert.True(SpinWait.SpinUntil(() => session.Engine.Logged(LogKind.Error).Exists(e => e.StartsWith("System.InvalidOperationException: kept#1 failed", StringComparison.Ordinal)), Bound));
        Assert.Equal(late, session.Engine.Logged(LogKind.Error).Exists(e => e.StartsWith("actor ", StringComparison.Ordinal)));
    }

    private static void StaticWork()
    {
    }

    private static Task Thrower(string message) => throw new InvalidOperationException(message);

    private static Func<Task<int>> AsyncThrower(string message) => async () =>
    {
        await Task.Yield();
        throw new InvalidOperationException(message);
    };

    private static string FirstLine(string text)
    {
        var n = text.IndexOf('\n');
        return n < 0 ? text : text[..n];
    }

    private sealed class SlowWorker(string name)
    {
        public ManualResetEventSlim Suspended { get; } = new();

        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override string ToString() => name;

        public async Task Wait()
        {
            Suspended.Set();
            await Release.Task;
            Ended.SetResult();
        }
    }

    private sealed class FailingWorker(string name)
    {
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override string ToString() => name;

        public async Task Fail()
        {
            await Release.Task;
            throw new InvalidOperationException(name + " failed");
        }
    }

    private sealed class BrokenText
    {
        private readonly TaskCompletionSource never = new();

        public override string ToString() => throw new InvalidOperationException("no text");

        public int Run() => 1;

        public Task Hang() => never.Task;
    }
}
