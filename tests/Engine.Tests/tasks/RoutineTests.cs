/*
 * Checks how routines, written as enumerators, are started on a component and resumed by the
 * frames that session.Step runs. The helper enumerators append to a shared log, and its order
 * shows when a step ran. The constructor adds the host component after the field initializer has
 * started the session, since scene objects need a running engine. Other tests end routines by
 * destroying or deactivating their owner, or by throwing.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Tasks;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();
    private readonly Host host;

    public RoutineTests() => host = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => session.Dispose();

    [Fact]
    public void FirstStepRunsInsideStart()
    {
        var log = new List<string>();
        // StartRoutine itself runs the enumerator up to its first yield; after that, one frame
        // resumes it once.
        host.StartRoutine(Steps(log, null, null));
        Assert.Equal(new[] { "step0" }, log);
        session.Step();
        Assert.Equal(new[] { "step0", "step1" }, log);
        session.Step();
        Assert.Equal(new[] { "step0", "step1", "step2" }, log);
    }

    [Fact]
    public void ScaledWaitFollowsTheTimeScaleAndRealWaitDoesNot()
    {
        var log = new List<string>();
        GameTime.TimeScale = 0f;
        host.StartRoutine(Wait(log, "scaled", new WaitSeconds(1f)));
        host.StartRoutine(Wait(log, "real", new WaitRealSeconds(1f)));
        // Five frames make 0.5 s of real time and six more make 1.1 s, which ends the real wait.
        // The scaled wait gains nothing while the scale is 0.
        session.Step(5, 0.1);
        Assert.Empty(log);
        session.Step(6, 0.1);
        Assert.Equal(new[] { "real" }, log);
        GameTime.TimeScale = 2f;
        // At scale 2, four frames add 0.8 s, still under 1 s; two more reach 1.2 s.
        session.Step(4, 0.1);
        Assert.Equal(new[] { "real" }, log);
        session.Step(2, 0.1);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    [Fact]
    public void FrameEndPredicateAndNestedWaits()
    {
        var log = new List<string>();
        var flag = false;
        host.StartRoutine(Wait(log, "end", WaitFrameEnd.Instance));
        host.StartRoutine(Wait(log, "until", new WaitUntil(() => flag)));
        host.StartRoutine(Wait(log, "nested", Nested(log)));
        Assert.Equal(new[] { "inner0" }, log);
        session.Step();
        // "end" was started first but is logged after "inner1", because frame-end waits resume
        // after the frame's ordinary steps.
        Assert.Equal(new[] { "inner0", "inner1", "end" }, log);
        session.Step();
        // The inner routine ended in the previous frame; the outer one goes on a frame later.
        Assert.Equal(new[] { "inner0", "inner1", "end", "nested" }, log);
        flag = true;
        session.Step();
        Assert.Equal("until", log[^1]);
    }

    [Fact]
    public void AwaitableResumesWhenDone()
    {
        var log = new List<string>();
        var op = new Operation();
        host.StartRoutine(Wait(log, "op", op));
        session.Step(3);
        Assert.Empty(log);
        op.IsDone = true;
        session.Step();
        Assert.Equal(new[] { "op" }, log);
    }

    [Fact]
    public void RoutinesEndWithTheirComponent()
    {
        var log = new List<string>();
        var r = host.StartRoutine(Forever(log));
        session.Step(2);
        SceneObject.DestroyNow(host);
        var count = log.Count;
        session.Step(3);
        Assert.Equal(count, log.Count);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void InactiveObjectStopsItsRoutinesAndRefusesNewOnes()
    {
        var log = new List<string>();
        host.StartRoutine(Forever(log));
        host.SceneObject.SetActive(false);
        var count = log.Count;
        session.Step(2);
        Assert.Equal(count, log.Count);
        // A refused routine comes back already done, and not even its first step runs, so the log
        // keeps its count.
        var r = host.StartRoutine(Forever(log));
        Assert.True(r.IsDone);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void ThrowingStepIsLoggedAndEndsThatRoutineOnly()
    {
        var log = new List<string>();
        var bad = host.StartRoutine(Throws());
        host.StartRoutine(Forever(log));
        session.Step(2);
        Assert.True(bad.IsDone);
        Assert.Contains(session.Logged(LogKind.Error), t => t.Contains("step failed"));
        // One tick inside StartRoutine plus one for each of the two frames; the other routine's
        // exception costs none.
        Assert.Equal(3, log.Count);
    }

    private static IEnumerator Steps(List<string> log, object? first, object? second)
    {
        log.Add("step0");
        yield return first;
        log.Add("step1");
        yield return second;
        log.Add("step2");
    }

    private static IEnumerator Wait(List<string> log, string name, object wait)
    {
        yield return wait;
        log.Add(name);
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("inner0");
        yield return null;
        log.Add("inner1");
    }

    private static IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    private sealed class Host : Component
    {
    }

    private sealed class Operation : IAwaitable
    {
        public bool IsDone { get; set; }
    }
}
