/*
 * Checks RoutineManager, which runs IEnumerator routines under numeric ids and offers pause,
 * resume, stop and delayed calls. startRoutine runs the first step inside the call, and every
 * session.Step lets the engine resume what is due. The record of live ids is static and is read
 * through IsRecorded and RecordedCount, so the tests can see when a routine is forgotten. The
 * manager is added to a fresh session before each test, which is why ids start from 1.
 */
using System.Collections;
using Base;
using Engine;

namespace Framework.Tests.Core.Routines;

public sealed class RoutineManagerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly RoutineManager manager;

    public RoutineManagerTests() => manager = session.AddRoutineManager();

    public void Dispose() => session.Dispose();

    private List<string> Errors => session.Engine.Logged(LogKind.Error);

    [Fact]
    public void IdsCountFromOneAndAnInactiveStartUsesNone()
    {
        Assert.Same(manager, RoutineManager.Singleton);
        Assert.Equal(1, manager.startRoutine(Ticks(new List<int>())));
        // An inactive manager returns -1 and uses up no id, so the next successful start gets 2
        // and not 3.
        manager.SceneObject.SetActive(false);
        Assert.Equal(-1, manager.startRoutine(Ticks(new List<int>())));
        manager.SceneObject.SetActive(true);
        Assert.Equal(2, manager.startRoutine(Ticks(new List<int>())));
    }

    [Fact]
    public void StartIgnoresInactiveParents()
    {
        // The manager's own flag stays active here and just its parent is off. The start therefore
        // hands out id 1, but the engine refuses to run the routine and the record must be taken
        // back.
        var parent = new SceneObject("parent");
        manager.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        var steps = new List<int>();
        Assert.Equal(1, manager.startRoutine(Ticks(steps)));

        // The engine does not run it; nothing is left recorded for good.
        Assert.Empty(steps);
        Assert.False(RoutineManager.IsRecorded(1));
        Assert.Equal(0, RoutineManager.RecordedCount);
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCall()
    {
        var steps = new List<int>();
        var id = manager.startRoutine(Ticks(steps));
        Assert.Equal(new[] { 0 }, steps);
        Assert.True(RoutineManager.IsRecorded(id));
        session.Step();
        Assert.Equal(new[] { 0, 1 }, steps);
    }

    [Fact]
    public void MissingRoutineIsForgottenBeforeTheCallReturns()
    {
        // A null routine still uses an id, but its record is gone by the time the id is returned.
        var id = manager.startRoutine(null);
        Assert.Equal(1, id);
        Assert.False(RoutineManager.IsRecorded(id));
    }

    [Fact]
    public void FinishedRoutineLeavesAfterOneMoreResumption()
    {
        // Once ends in its first step, inside the start call. Its id nevertheless stays recorded
        // until the engine resumes it one more time.
        var id = manager.startRoutine(Once());
        Assert.True(RoutineManager.IsRecorded(id));
        session.Step();
        Assert.False(RoutineManager.IsRecorded(id));
    }

    [Fact]
    public void StopDuringAWaitForgetsAtOnceAndNeverAdvances()
    {
        var steps = new List<int>();
        var id = manager.startRoutine(WaitThen(5f, steps));
        manager.stopRoutine(id);
        Assert.False(RoutineManager.IsRecorded(id));
        // 400 steps of 0.05 s make 20 s, well past the 5 s wait, so a routine that was still alive
        // would have added its step.
        session.Step(400, 0.05);
        Assert.Empty(steps);
        // Stopping an unknown id must pass without an exception, whereas pausing or resuming one
        // logs an error.
        manager.stopRoutine(999);
    }

    [Fact]
    public void PausedRoutineIsNotAdvancedUntilResumed()
    {
        var steps = new List<int>();
        var id = manager.startRoutine(Ticks(steps));
        manager.pauseRoutine(id);
        // The three frames spent paused are not made up for: after resuming, one frame gives one
        // step.
        session.Step(3);
        Assert.Equal(new[] { 0 }, steps);
        manager.resumeRoutine(id);
        session.Step();
        Assert.Equal(new[] { 0, 1 }, steps);
    }

    [Fact]
    public void PauseOrResumeOfAnUnknownIdLogsTheExactText()
    {
        manager.pauseRoutine(42);
        manager.resumeRoutine(-7);
        Assert.Contains(Errors, e => e.StartsWith("coroutine: 42 is not exist!"));
        Assert.Contains(Errors, e => e.StartsWith("coroutine: -7 is not exist!"));
    }

    [Fact]
    public void FailingStepIsLoggedAndAdvancedAgainAtTheNextResumption()
    {
        var always = new AlwaysThrows();
        var steps = new List<int>();
        var id = manager.startRoutine(always);
        manager.startRoutine(Ticks(steps));
        Assert.Equal(1, always.Calls);
        session.Step(2);
        // One call inside the start and one in each of the two frames make three. A failure does
        // not end the routine, and its neighbour goes on through 0, 1 and 2.
        Assert.Equal(3, always.Calls);
        Assert.Equal(3, Errors.Count(e => e.StartsWith("always fails\n")));
        Assert.True(RoutineManager.IsRecorded(id));
        Assert.Equal(new[] { 0, 1, 2 }, steps);
    }

    [Fact]
    public void FailureInTheFirstStepDoesNotReachTheCaller()
    {
        var id = manager.startRoutine(ThrowsAtOnce());
        Assert.Equal(1, id);
        Assert.Contains(Errors, e => e.StartsWith("first step fails\n"));
    }

    [Fact]
    public void DelayedCallsByDelay()
    {
        var calls = new List<string>();
        // A negative or NaN delay calls back before delayedCall returns. A delay of zero waits for
        // the next frame.
        manager.delayedCall(-1f, () => calls.Add("negative"));
        Assert.Equal(new[] { "negative" }, calls);
        manager.delayedCall(float.NaN, () => calls.Add("nan"));
        Assert.Equal(new[] { "negative", "nan" }, calls);

        manager.delayedCall(0f, () => calls.Add("zero"));
        manager.delayedCall(1f, o => calls.Add("one:" + o), "arg");
        Assert.Equal(2, calls.Count);
        session.Step();
        Assert.Equal("zero", calls[^1]);
        // These steps add 0.5 s, too little for the 1 s delay. The next 60 bring the total to at
        // least 1.1 s.
        session.Step(50, 0.01);
        Assert.DoesNotContain("one:arg", calls);
        session.Step(60, 0.01);
        Assert.Contains("one:arg", calls);
    }

    [Fact]
    public void RealTimeDelayIgnoresTheTimeScale()
    {
        var calls = new List<string>();
        // With the scale at 0, scaled time stands still while 60 steps of 0.01 s still give 0.6 s
        // of real time, enough for the 0.5 s real delay.
        GameTime.TimeScale = 0f;
        manager.realTimeDelayCall(0.5f, () => calls.Add("real"));
        manager.delayedCall(0.5f, () => calls.Add("scaled"));
        session.Step(60, 0.01);
        Assert.Equal(new[] { "real" }, calls);
    }

    [Fact]
    public void FailingDelayedCallbackDoesNotStopOthers()
    {
        var calls = new List<string>();
        // The failing callback is registered first, so the second is reached only if the exception
        // is caught and logged.
        manager.delayedCall(0f, () => throw new InvalidOperationException("callback fails"));
        manager.delayedCall(0f, () => calls.Add("after"));
        session.Step();
        Assert.Equal(new[] { "after" }, calls);
        Assert.Contains(Errors, e => e.StartsWith("callback fails\n"));
    }

    [Fact]
    public void DestroyingTheManagerEndsEveryRoutine()
    {
        var steps = new List<int>();
        var id = manager.startRoutine(Ticks(steps));
        SceneObject.DestroyNow(manager.SceneObject);
        Assert.False(RoutineManager.IsRecorded(id));
        session.Step(3);
        Assert.Equal(new[] { 0 }, steps);
    }

    /// <summary>
    /// Endless routine that records its step number, so the list shows exactly how often it was
    /// advanced.
    /// </summary>
    private static IEnumerator Ticks(List<int> steps)
    {
        for (var i = 0; ; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    private static IEnumerator Once()
    {
        yield break;
    }

    private static IEnumerator WaitThen(float seconds, List<int> steps)
    {
        yield return new WaitSeconds(seconds);
        steps.Add(1);
    }

    /// <summary>
    /// The unreachable yield break makes this an iterator. Without it the exception would be thrown
    /// while the argument is built, before startRoutine is entered.
    /// </summary>
    private static IEnumerator ThrowsAtOnce()
    {
        throw new InvalidOperationException("first step fails");
#pragma warning disable CS0162
        yield break;
#pragma warning restore CS0162
    }

    /// <summary>
    /// Written by hand because a C# iterator is finished once it throws and then returns false from
    /// MoveNext. This one throws every time, which makes repeated advancing visible.
    /// </summary>
    private sealed class AlwaysThrows : IEnumerator
    {
        public int Calls { get; private set; }

        public object? Current => null;

        public bool MoveNext()
        {
            Calls++;
            throw new InvalidOperationException("always fails");
        }

        public void Reset()
        {
        }
    }
}
