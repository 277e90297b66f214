/*
 * Checks tweens from creation through the Tweens factory to their end as completed or killed.
 * Frames are advanced by hand with session.Step(count, seconds), so expected values follow from
 * elapsed time, duration and ease. Most tests set a linear ease, because the default would bend
 * the numbers. Running tweens are held in session.Host.Motion.Tweens, whose count falls back to
 * zero once they end. Further tests cover targets, time scales, paths and callbacks that throw or
 * kill other tweens.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.25f, 0.00390625f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    public void EasesShapeTheProgress(Ease ease, float t, float expected)
    {
        // Examples at 0.5: InQuart gives 0.5^4 = 0.0625 and OutQuad gives 1 - 0.5^2 = 0.75. Unset
        // gives the same 0.75.
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(e, 0f));
            Assert.Equal(1f, Eases.Evaluate(e, 1f), 5);
            // Progress beyond the end counts as 1, so a late frame can't overshoot.
            Assert.Equal(1f, Eases.Evaluate(e, 3f), 5);
        }
    }

    [Fact]
    public void FloatTweenRunsOnUpdateEveryFrameAndCompletesOnce()
    {
        var values = new List<float>();
        var completed = 0;
        var tween = Tweens.Float(2f, 6f, 1f, values.Add).SetEase(Ease.Linear);
        tween.OnComplete(() => completed++);
        var updates = 0;
        tween.OnUpdate(() => updates++);
        Assert.Equal(Tweens.DefaultEase, Tweens.Float(0, 1, 1, _ => { }).Ease);

        session.Step(3, 0.25);
        // A quarter of the way from 2 to 6 is one unit per frame.
        Assert.Equal(new[] { 3f, 4f, 5f }, values);
        Assert.Equal(0, completed);
        Assert.True(tween.IsActive);

        // Only one of these three frames still belongs to the tween. It delivers the end value 6,
        // and the other two must raise no further update or completion.
        session.Step(3, 0.25);
        Assert.Equal(new[] { 3f, 4f, 5f, 6f }, values);
        Assert.Equal(4, updates);
        Assert.Equal(1, completed);
        Assert.Equal(TweenState.Completed, tween.State);
    }

    [Fact]
    public void GetterSetterTweensStartFromTheCurrentValue()
    {
        var f = 10f;
        long n = 100;
        var c = Color.Black;
        Tweens.To(() => f, v => f = v, 20f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => n, v => n = v, 103L, 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, v => c = v, Color.White, 1f).SetEase(Ease.Linear);

        session.Step(1, 0.5);
        Assert.Equal(15f, f);
        // Halfway from 100 to 103 is 101.5, and the long tween rounds it to 102 instead of cutting
        // it to 101.
        Assert.Equal(102L, n);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), c);

        session.Step(1, 0.5);
        Assert.Equal((20f, 103L, Color.White), (f, n, c));
    }

    [Theory]
    [InlineData(false, 0.25f, 0)]
    [InlineData(true, 1f, 1)]
    public void KillStopsWithOrWithoutCompleting(bool complete, float expected, int completions)
    {
        var value = 0f;
        var completed = 0;
        var tween = Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completed++);
        session.Step(1, 0.25);

        tween.Kill(complete);
        // The second call meets a tween that has already ended and must change nothing. Otherwise
        // the killed row would jump to 1, and the completed row would count two completions.
        tween.Kill(true);
        session.Step(4, 0.25);

        Assert.Equal(expected, value);
        Assert.Equal(completions, completed);
        Assert.Equal(complete ? TweenState.Completed : TweenState.Killed, tween.State);
        Assert.Equal(0, session.Host.Motion.Tweens.Count);
    }

    [Fact]
    public void DestroyingTheTargetKillsWithoutCompleting()
    {
        var target = new SceneObject("t");
        var other = new SceneObject("o");
        var values = new List<float>();
        var completed = false;
        var tween = Tweens.Float(0f, 1f, 1f, values.Add).SetEase(Ease.Linear).SetTarget(target).OnComplete(() => completed = true);
        var kept = Tweens.Float(0f, 1f, 1f, _ => { }).SetTarget(other);
        session.Step(1, 0.25);

        SceneObject.DestroyNow(target);
        // Four more frames bring the other tween to 1.25 s, past its end, while the one bound to
        // the destroyed object gets no value after 0.25.
        session.Step(4, 0.25);

        Assert.Equal(new[] { 0.25f }, values);
        Assert.False(completed);
        Assert.Equal(TweenState.Killed, tween.State);
        Assert.Equal(TweenState.Completed, kept.State);
    }

    [Fact]
    public void KillByTargetEndsOnlyThatTargetsTweens()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var ta = Tweens.Float(0, 1, 1, _ => { }).SetTarget(a);
        var tb = Tweens.Float(0, 1, 1, _ => { }).SetTarget(b);

        // Kill returns how many tweens it ended, here the one bound to a.
        Assert.Equal(1, Tweens.Kill(a, complete: true));
        Assert.Equal(TweenState.Completed, ta.State);
        Assert.True(tb.IsActive);
    }

    /// <summary>
    /// Elapsed is the 0.25 s frame times both scales; ignoring the engine scale drops that factor.
    /// The last row gives 0.25 * 2 = 0.5 although the engine runs at half speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 0.25f)]
    [InlineData(0.5f, 1f, false, 0.125f)]
    [InlineData(0f, 1f, false, 0f)]
    [InlineData(0f, 1f, true, 0.25f)]
    [InlineData(1f, 2f, false, 0.5f)]
    [InlineData(0.5f, 2f, true, 0.5f)]
    public void TimeScalesMultiply(float engineScale, float tweenScale, bool ignoreEngineScale, float expected)
    {
        GameTime.TimeScale = engineScale;
        var value = 0f;
        var tween = Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        tween.TimeScale = tweenScale;
        tween.IgnoreTimeScale = ignoreEngineScale;

        session.Step(1, 0.25);

        Assert.Equal(expected, tween.Elapsed);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheTweenGoesOn()
    {
        var completed = false;
        // The setter throws whenever it is called, yet time runs on and the tween still completes
        // after 0.5 s.
        Tweens.Float(0, 1, 0.5f, _ => throw new InvalidOperationException("setter")).OnComplete(() => completed = true);
        session.Step(3, 0.25);
        Assert.True(completed);
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("setter"));
    }

    [Fact]
    public void PathTweenMovesAtEvenSpeedAlongStraightSegments()
    {
        var node = new SceneObject("n");
        node.Transform.Position = new Vector3(0, 0, 0);
        var done = false;
        // The node's own position is the start of the path, so the segments are 3, 4 and 3 long.
        // Ten units in 2 s make 2.5 per frame of 0.5 s: after two frames the node has gone 3 along
        // x and 2 along y.
        var tween = Tweens.Path(node.Transform, [new Vector3(3, 0, 0), new Vector3(3, 4, 0), new Vector3(3, 4, 3)], 2f)
            .SetEase(Ease.Linear).OnComplete(() => done = true);
        Assert.Equal(10, ((PathTween)tween).Resolution);
        Assert.Equal(10f, ((PathTween)tween).Length);

        session.Step(1, 0.5);
        Assert.Equal(new Vector3(2.5f, 0, 0), node.Transform.Position);
        session.Step(1, 0.5);
        Assert.Equal(new Vector3(3, 2, 0), node.Transform.Position);
        session.Step(1, 0.5);
        Assert.Equal(new Vector3(3, 4, 0.5f), node.Transform.Position);
        Assert.False(done);
        session.Step(1, 0.5);
        Assert.Equal(new Vector3(3, 4, 3), node.Transform.Position);
        Assert.True(done);
    }

    [Fact]
    public void PathTweenKilledWithoutCompletingLeavesTheNodeWhereItIs()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var node = new SceneObject("n");
        node.Transform.SetParent(parent.Transform, false);
        var done = false;
        // Path points are world positions. The node starts at its parent's x of 10, so a quarter
        // of the way to 14 is world 11, which is local 1.
        var tween = Tweens.Path(node.Transform, [new Vector3(14, 0, 0)], 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        session.Step(1, 0.25);
        tween.Kill(false);
        session.Step(4, 0.25);

        Assert.Equal(new Vector3(11, 0, 0), node.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), node.Transform.LocalPosition);
        Assert.False(done);

        SceneObject.DestroyNow(node);
        var again = Tweens.Path(parent.Transform, [Vector3.Zero], 1f);
        // Destroying the moved node's object ends the path tween without SetTarget having been
        // called.
        SceneObject.DestroyNow(parent);
        session.Step();
        Assert.Equal(TweenState.Killed, again.State);
    }

    [Fact]
    public void ACallbackMayKillEveryTween()
    {
        var later = Tweens.Float(0, 1, 1, _ => { });
        // KillAll runs from inside the frame's pass over the tweens. The calling tween was created
        // between two others, so the pass must cope with its entries ending under it.
        Tweens.Float(0, 1, 1, _ => { }).OnUpdate(() => session.Host.Motion.Tweens.KillAll());
        Tweens.Float(0, 1, 1, _ => { });
        session.Step();
        Assert.Equal(TweenState.Killed, later.State);
        Assert.Equal(0, session.Host.Motion.Tweens.Count);
    }

    [Fact]
    public void ZeroDurationCompletesAtTheFirstFrame()
    {
        var value = 0f;
        var tween = Tweens.Float(0, 5, 0, v => value = v);
        // With no duration there is no progress to divide out; the first frame sets the end value
        // and completes.
        session.Step();
        Assert.Equal(5f, value);
        Assert.Equal(TweenState.Completed, tween.State);
    }
}
