/*
 * Runs `ThreadHandler` and `ThreadLoopHandler` on real threads and checks order, thread identity,
 * registration and restart behaviour. A typical test pushes handlers that record what they saw
 * into a concurrent collection, waits on an event the handler sets, stops the worker, and then
 * asserts. Events rather than sleeps fix the interleaving, so the order of push, start, wait and
 * stop in a test is part of what it proves. The registry counts are static and shared by the
 * handlers of a kind, so a test that leaves one running can disturb the exact counts another
 * expects.
 */
using System.Collections.Concurrent;
using Base;
using Engine;

namespace Framework.Tests.Core.Threads;

public sealed class ThreadHandlerTests : IDisposable
{
    /// <summary>
    /// Upper limit for a single wait. A passing test goes on as soon as its event is set; a broken
    /// one gets false and fails an assertion instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets its own session, and the error log
    /// read through `session.Engine` is looked up there.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Handlers_handed_over_at_once_run_one_per_pass_in_order_on_the_worker()
    {
        // The three handlers are pushed before `Start`, so they are already waiting when the first
        // pass begins. That is what makes the consecutive pass numbers below predictable.
        var worker = new ThreadHandler(1);
        var runs = new ConcurrentQueue<(string Name, long Pass, Thread Thread, bool Background)>();
        using var done = new CountdownEvent(3);
        foreach (var name in new[] { "A", "B", "C" })
        {
            worker.PushHandler(p =>
            {
                // `Passes` is read inside the handler, so the tuple holds the number of the pass
                // that is running this very handler.
                runs.Enqueue(((string)p!, worker.Passes, Thread.CurrentThread, Thread.CurrentThread.IsBackground));
                done.Signal();
            }, name);
        }

        // Waiting handlers alone do not make a worker busy: three are queued here and `IsFree` is
        // still true.
        Assert.True(worker.IsFree);
        worker.Start(600000);
        Assert.True(done.Wait(Bound));
        worker.Stop();

        var list = runs.ToArray();
        Assert.Equal(new[] { "A", "B", "C" }, Array.ConvertAll(list, r => r.Name));
        // One handler per pass means neighbouring numbers, for instance 1, 2, 3. Draining the
        // queue in one pass would give the same number three times.
        Assert.Equal(list[0].Pass + 1, list[1].Pass);
        Assert.Equal(list[1].Pass + 1, list[2].Pass);
        Assert.All(list, r => Assert.NotSame(Thread.CurrentThread, r.Thread));
        Assert.All(list, r => Assert.True(r.Background));
    }

    [Fact]
    public void IsFree_is_false_while_a_handler_runs()
    {
        var worker = new ThreadHandler(1);
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        worker.PushHandler(_ =>
        {
            entered.Set();
            // Bounded, so that the worker's thread still gets free if an assertion fails before
            // `release` is set.
            release.Wait(Bound);
        }, null);
        worker.Start(600000);
        Assert.True(entered.Wait(Bound));
        Assert.False(worker.IsFree);
        release.Set();
        // With one handler per pass in order, this one can run only after the blocked one has
        // returned, so `finished` proves the release worked.
        worker.PushHandler(_ => finished.Set(), null);
        Assert.True(finished.Wait(Bound));
        // `finished` is set from inside a handler, when the worker may still count as busy.
        // `IsFree` is therefore read after `Stop`, not straight after the wait.
        worker.Stop();
        Assert.True(worker.IsFree);
    }

    [Fact]
    public void Stop_runs_what_is_left_on_the_calling_thread_worker_queue_first()
    {
        // Sets up two groups of leftovers: B and C are pushed before the start and get taken over
        // together with the blocking handler, while D and E arrive when the worker is already
        // inside that handler. `Stop` has to run the first group before the second.
        var worker = new ThreadHandler(1);
        var order = new ConcurrentQueue<(string Name, Thread Thread)>();
        using var entered = new ManualResetEventSlim();
        worker.PushHandler(_ =>
        {
            entered.Set();
            // Holds the worker's thread until `Stop` has begun, so it cannot get to B by itself.
            // This needs `IsRunning` to turn false before `Stop` waits for the thread; otherwise
            // the spin lasts the whole bound.
            SpinWait.SpinUntil(() => !worker.IsRunning, Bound);
        }, null);
        Action<object?> record = p => order.Enqueue(((string)p!, Thread.CurrentThread));
        worker.PushHandler(record, "B");
        worker.PushHandler(record, "C");
        worker.Start(600000);
        Assert.True(entered.Wait(Bound));
        // Pushed only once `entered` is set; earlier, D and E could have been taken over in the
        // same batch as B and C.
        worker.PushHandler(record, "D");
        worker.PushHandler(record, "E");

        worker.Stop();

        var list = order.ToArray();
        Assert.Equal(new[] { "B", "C", "D", "E" }, Array.ConvertAll(list, r => r.Name));
        // The recorded thread is the test's own, which shows that `Stop` itself ran the leftovers.
        Assert.All(list, r => Assert.Same(Thread.CurrentThread, r.Thread));
        Assert.False(worker.IsRunning);
        Assert.Null(worker.WorkerThread);
        Assert.True(worker.IsFree);
    }

    [Fact]
    public void Start_after_Stop_runs_a_new_thread_that_takes_what_was_handed_over_between()
    {
        var worker = new ThreadHandler(1);
        Thread? first = null, second = null;
        using var ranFirst = new ManualResetEventSlim();
        using var ranSecond = new ManualResetEventSlim();
        worker.Start(600000);
        worker.PushHandler(_ =>
        {
            first = Thread.CurrentThread;
            ranFirst.Set();
        }, null);
        Assert.True(ranFirst.Wait(Bound));
        worker.Stop();

        worker.PushHandler(_ =>
        {
            second = Thread.CurrentThread;
            ranSecond.Set();
        }, null);
        // No thread is running between `Stop` and the next `Start`, so the pushed handler has to
        // stay waiting.
        Assert.False(ranSecond.IsSet);
        worker.Start(600000);
        Assert.True(ranSecond.Wait(Bound));
        worker.Stop();

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.NotSame(Thread.CurrentThread, second);
    }

    [Fact]
    public void Second_Start_changes_nothing_and_Stop_when_stopped_does_nothing()
    {
        // Stopping a worker that was never started leaves its handlers unrun, unlike stopping a
        // running one, which runs the leftovers on the caller.
        var idle = new ThreadHandler(1);
        var ran = false;
        idle.PushHandler(_ => ran = true, null);
        idle.Stop();
        Assert.False(ran);
        Assert.False(idle.IsRunning);

        var worker = new ThreadHandler(1);
        worker.Start(600000);
        var thread = worker.WorkerThread;
        // A different timeout is passed on purpose: had the second `Start` taken effect,
        // `FreeAutoStopTimeout` would be 5 and the thread might be another.
        worker.Start(5);
        Assert.Equal(600000, worker.FreeAutoStopTimeout);
        Assert.Same(thread, worker.WorkerThread);
        worker.Stop();
        worker.Stop();
        Assert.False(worker.IsRunning);
        worker.PushHandler(null, "ignored");
        Assert.True(worker.IsFree);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_worker_goes_on()
    {
        var worker = new ThreadHandler(1);
        using var after = new ManualResetEventSlim();
        worker.PushHandler(_ => throw new InvalidOperationException("handler broke"), null);
        // Can run only if the exception before it did not end the worker's thread.
        worker.PushHandler(_ => after.Set(), null);
        worker.Start(600000);
        Assert.True(after.Wait(Bound));
        worker.Stop();

        // Here the throwing handler may run on the worker's thread or be left for `Stop` to run on
        // this one, depending on timing. Either way the exception must end up in the log and not
        // reach the test.
        var left = new ThreadHandler(1);
        left.Start(600000);
        left.PushHandler(_ => throw new InvalidOperationException("left broke"), null);
        left.Stop();

        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Contains(errors, e => e.Contains("System.InvalidOperationException: handler broke", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("left broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Loop_calls_with_the_latest_parameter_survives_failures_and_stops()
    {
        var seen = new BlockingCollection<object?>();
        // The body is called again and again with the current parameter, so a value can show up in
        // `seen` many times and "boom" can throw more than once before it is replaced.
        var loop = new ThreadLoopHandler(p =>
        {
            seen.Add(p);
            if ("boom".Equals(p))
            {
                throw new InvalidOperationException("loop broke");
            }
        }, 1);
        loop.SetParam("a");
        loop.Start();
        Assert.True(WaitFor(seen, "a"));
        loop.SetParam("boom");
        Assert.True(WaitFor(seen, "boom"));
        // Seeing "b" after "boom" proves the loop outlived the exception.
        loop.SetParam("b");
        Assert.True(WaitFor(seen, "b"));
        loop.Stop();
        // Read after `Stop` has returned; a thread still looping could raise the count between
        // this read and the comparison.
        var calls = loop.Calls;
        Assert.False(loop.IsRunning);
        Assert.Equal(calls, loop.Calls);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.Contains("loop broke", StringComparison.Ordinal));
        loop.Stop();
    }

    [Fact]
    public void StopAll_stops_both_kinds_and_a_restarted_worker_registers_again()
    {
        var worker = new ThreadHandler(1);
        var loop = new ThreadLoopHandler(_ => { }, 1);
        // Has no body and is never started, so `StopAll` also has to cope with a loop that has
        // nothing to stop.
        var idleLoop = new ThreadLoopHandler(null, 1);
        worker.Start(600000);
        loop.Start();
        Assert.True(ThreadHandler.RegisteredCount >= 1);

        // Called on `ThreadHandler`, yet the running `ThreadLoopHandler` must stop too.
        ThreadHandler.StopAll();

        Assert.False(worker.IsRunning);
        Assert.False(loop.IsRunning);
        Assert.False(idleLoop.IsRunning);
        Assert.Equal(0, ThreadHandler.RegisteredCount);
        // `StopAll` emptied the registry, so the restart has to enter the worker again; without
        // that the second `StopAll` would not reach it.
        worker.Start(600000);
        Assert.Equal(1, ThreadHandler.RegisteredCount);
        ThreadHandler.StopAll();
        Assert.False(worker.IsRunning);
    }

    /// <summary>
    /// A worker stopped from its own handler cannot be waited for; when it is started again before that handler has
    /// returned, the old thread must still leave its loop, or two threads would run the one worker.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thread_stopped_from_inside_ends_though_the_worker_is_started_again(bool loopKind)
    {
        using var stopped = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Thread? old = null;
        var otherThreads = new ConcurrentDictionary<Thread, bool>();
        ThreadHandler? worker = null;
        ThreadLoopHandler? loop = null;
        Action<object?> body = _ =>
        {
            // The first call claims `old` atomically and stops its own worker from inside. Later
            // calls on another thread are recorded as the new thread; later calls on the old
            // thread fall through, and the failing `Join` below exposes them.
            if (Interlocked.CompareExchange(ref old, Thread.CurrentThread, null) == null)
            {
                if (loopKind)
                {
                    loop!.Stop();
                }
                else
                {
                    worker!.Stop();
                }

                stopped.Set();
                // Keeps the old thread inside its handler until the restart is done, which is the
                // overlap under test.
                release.Wait(Bound);
            }
            else if (old != Thread.CurrentThread)
            {
                otherThreads[Thread.CurrentThread] = true;
            }
        };

        if (loopKind)
        {
            loop = new ThreadLoopHandler(body, 1);
            loop.Start();
        }
        else
        {
            worker = new ThreadHandler(1);
            worker.PushHandler(body, null);
            worker.Start(600000);
        }

        Assert.True(stopped.Wait(Bound));
        if (loopKind)
        {
            loop!.Start();
        }
        else
        {
            worker!.Start(600000);
            // A worker runs a pushed handler once, and the first push is used up, so the new
            // thread needs another. The loop kind calls its body by itself.
            worker.PushHandler(body, null);
        }

        release.Set();

        Assert.True(old!.Join(Bound), "the thread stopped from inside still runs");
        Assert.True(SpinWait.SpinUntil(() => !otherThreads.IsEmpty, Bound), "the new thread did not run");
        loop?.Stop();
        worker?.Stop();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_cycles_keep_one_registry_entry_and_a_stop_takes_it_out(bool loopKind)
    {
        var worker = new ThreadHandler(1);
        var loop = new ThreadLoopHandler(_ => { }, 1);
        // Each kind keeps its own static count, so the test reads the one that belongs to the kind
        // it cycles.
        Func<int> registered = loopKind ? () => ThreadLoopHandler.RegisteredCount : () => ThreadHandler.RegisteredCount;
        Action start = loopKind ? loop.Start : () => worker.Start(600000);
        Action stop = loopKind ? loop.Stop : worker.Stop;
        loop.Stop();
        worker.Stop();

        for (var cycle = 0; cycle < 5; cycle++)
        {
            start();
            // Exactly one: an entry left over from an earlier cycle would make this 2 in the
            // second round.
            Assert.Equal(1, registered());
            stop();
            Assert.Equal(0, registered());
        }

        Assert.Equal(5, loopKind ? loop.ThreadsStarted : worker.ThreadsStarted);
    }

    /// <summary>Many threads start one stopped worker at the same moment, round after round: each round starts one thread, and nobody sees a failure.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Concurrent_starts_start_one_thread(bool loopKind)
    {
        const int rounds = 200;
        const int starters = 8;
        var worker = new ThreadHandler(1);
        var loop = new ThreadLoopHandler(_ => { }, 1);
        Action start = loopKind ? loop.Start : () => worker.Start(600000);
        var failures = new ConcurrentQueue<Exception>();
        // Nine participants: the eight starters and the test thread. Each round meets twice, once
        // to release the starters together and once to show that their `start` calls have
        // returned.
        using var barrier = new Barrier(starters + 1);
        var round = 0;
        var threads = new Thread[starters];
        for (var i = 0; i < starters; i++)
        {
            threads[i] = new Thread(() =>
            {
                while (true)
                {
                    barrier.SignalAndWait(Bound);
                    // Checked after the first meeting, so the starters leave together once the
                    // test thread has published the final round.
                    if (Volatile.Read(ref round) >= rounds)
                    {
                        return;
                    }

                    try
                    {
                        start();
                    }
                    catch (Exception ex)
                    {
                        // An exception escaping a thread would end the process, and a starter that
                        // dropped out would leave the others waiting at the barrier.
                        failures.Enqueue(ex);
                    }

                    barrier.SignalAndWait(Bound);
                }
            }) { IsBackground = true };
            threads[i].Start();
        }

        for (; round < rounds; )
        {
            barrier.SignalAndWait(Bound);
            barrier.SignalAndWait(Bound);
            // Runs between the second meeting and the next first one, when no starter is inside
            // `start`, so the stop does not race with a start.
            if (loopKind)
            {
                loop.Stop();
            }
            else
            {
                worker.Stop();
            }

            Volatile.Write(ref round, round + 1);
        }

        // A single extra meeting lets the starters see `round` at 200 and return; they skip the
        // second meeting, so a second signal here would wait in vain.
        barrier.SignalAndWait(Bound);
        foreach (var t in threads)
        {
            Assert.True(t.Join(Bound));
        }

        Assert.Empty(failures);
        // 200 rounds with 8 starters make 1600 calls to `start`, of which 200 may create a thread.
        Assert.Equal(rounds, loopKind ? loop.ThreadsStarted : worker.ThreadsStarted);
    }

    [Fact]
    public void StopAll_while_loops_are_being_made_never_meets_a_half_made_loop()
    {
        using var stopping = new ManualResetEventSlim();
        var failures = new ConcurrentQueue<Exception>();
        var stopper = new Thread(() =>
        {
            while (!stopping.IsSet)
            {
                try
                {
                    ThreadHandler.StopAll();
                }
                catch (Exception ex)
                {
                    failures.Enqueue(ex);
                    return;
                }
            }
        }) { IsBackground = true };
        stopper.Start();
        // Making loops while the other thread calls `StopAll` without pause gives the race many
        // chances; the first recorded failure ends both sides early.
        for (var i = 0; i < 20000 && failures.IsEmpty; i++)
        {
            _ = new ThreadLoopHandler(null, 1);
        }

        stopping.Set();
        Assert.True(stopper.Join(Bound));
        Assert.Empty(failures);
    }

    /// <summary>
    /// Takes values off the collection until the wanted one appears, dropping the others, such as
    /// repeats of an earlier parameter. The deadline is checked between takes, and a take may
    /// itself wait a full bound, so a failing call can last nearly twice that.
    /// </summary>
    private static bool WaitFor(BlockingCollection<object?> seen, string wanted)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (DateTime.UtcNow < deadline)
        {
            if (seen.TryTake(out var p, Bound) && wanted.Equals(p))
            {
                return true;
            }
        }

        return false;
    }
}
