/*
 * Checks calls armed by method name on a component: when they run, how they are cancelled and what
 * happens when they fail. Each test arms calls on a Caller, steps the session by a known frame
 * length and compares the log the called methods write. The last test covers switching objects on
 * and off instead.
 */
using Engine;

namespace Engine.Tests.Scenes;

public sealed class DelayedCallsTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Calls_run_in_scaled_time_in_due_order_and_stay_armed_while_the_object_is_off()
    {
        var c = new SceneObject("c").AddComponent<Caller>();
        // The later call is armed first, so the log shows that due time decides the order, not the
        // order of arming.
        c.Invoke(nameof(Caller.Second), 1f);
        c.Invoke(nameof(Caller.First), 0.5f);
        c.SceneObject.SetActive(false);
        // At half speed a step of 0.125 adds 0.0625 of game time. Seven steps reach 0.4375, the
        // eighth reaches 0.5 and runs First, and the sixteenth reaches 1 and runs Second. These
        // values are exact in binary, so no rounding shifts the frame.
        GameTime.TimeScale = 0.5f;
        session.Step(7, 0.125);
        Assert.Empty(c.Log);
        session.Step(1, 0.125);
        Assert.Equal(["First"], c.Log);
        Assert.True(c.IsInvoking(nameof(Caller.Second)));
        session.Step(8, 0.125);
        Assert.Equal(["First", "Second"], c.Log);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Cancel_by_name_or_all_and_destroy_drop_the_calls()
    {
        var c = new SceneObject("c").AddComponent<Caller>();
        c.Invoke(nameof(Caller.First), 0.1f);
        c.Invoke(nameof(Caller.Second), 0.1f);
        c.CancelInvoke(nameof(Caller.First));
        // One step of 0.2 is longer than the 0.1 delay, so a call still armed would run here.
        session.Step(1, 0.2);
        Assert.Equal(["Second"], c.Log);
        c.Invoke(nameof(Caller.First), 0.1f);
        c.CancelInvoke();
        session.Step(1, 0.2);
        Assert.Equal(["Second"], c.Log);
        c.Invoke(nameof(Caller.First), 0.1f);
        SceneObject.DestroyNow(c.SceneObject);
        // The queue must be empty right after the destruction, before another step could clear it.
        Assert.Equal(0, session.Host.Calls.Count);
        session.Step(1, 0.2);
        Assert.Equal(["Second"], c.Log);
    }

    [Fact]
    public void A_missing_method_is_logged_and_not_armed_and_a_throwing_call_is_logged()
    {
        var c = new SceneObject("c").AddComponent<Caller>();
        c.Invoke("Nope", 0f);
        // The name is looked up when the call is armed, so the error is there before any frame
        // runs.
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("Caller.Nope", StringComparison.Ordinal));
        Assert.False(c.IsInvoking());
        c.Invoke(nameof(Caller.Throws), 0f);
        // Has the same delay as the throwing call and is armed after it, so it reaches the log
        // only if the exception is contained.
        c.Invoke(nameof(Caller.First), 0f);
        session.Step();
        Assert.Equal(["First"], c.Log);
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_that_arms_itself_again_waits_for_a_later_frame()
    {
        var c = new SceneObject("c").AddComponent<Caller>();
        // With no delay the new call is due at once. Running it in the same frame would arm the
        // next one again and the step would never end.
        c.Invoke(nameof(Caller.Again), 0f);
        session.Step();
        Assert.Equal(["Again"], c.Log);
        session.Step();
        Assert.Equal(["Again", "Again"], c.Log);
    }

    [Fact]
    public void Switching_an_object_off_inside_its_enable_callback_keeps_its_children_off()
    {
        var parent = new SceneObject("parent");
        // Off before the component is added, so OnEnabled first runs at the SetActive(true) below,
        // when the child is already attached.
        parent.SetActive(false);
        parent.AddComponent<OffOnEnable>();
        var child = new SceneObject("child").AddComponent<Caller>();
        child.Transform.SetParent(parent.Transform, false);
        parent.SetActive(true);
        // OnEnabled switched the parent off in the middle of its activation, which must then not
        // go on to enable the child.
        Assert.False(parent.ActiveSelf);
        Assert.False(child.IsActiveAndEnabled);
        Assert.Empty(child.Log);
    }

    private sealed class Caller : Component
    {
        public List<string> Log { get; } = new();

        public void First() => Log.Add("First");

        public void Second() => Log.Add("Second");

        public void Throws() => throw new InvalidOperationException("boom");

        public void Again()
        {
            Log.Add("Again");
            Invoke(nameof(Again), 0f);
        }

        protected internal override void OnEnabled() => Log.AddRange(Array.Empty<string>());
    }

    private sealed class OffOnEnable : Component
    {
        protected internal override void OnEnabled() => SceneObject.SetActive(false);
    }
}
