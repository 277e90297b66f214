/*
 * Checks the life of scene objects and components: the order of callbacks, activation,
 * destruction, scene loading, and lookup by name, layer or type. Most tests attach a Recorder,
 * step the headless session and compare the list of callbacks it gathered. Creation and enabling
 * happen inside the call that causes them, while start, frame and late frame wait for a step.
 */
using Engine;

namespace Engine.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void CallbacksRunInLifecycleOrder()
    {
        var o = new SceneObject("a");
        var c = o.AddComponent<Recorder>();
        // Both callbacks ran inside AddComponent; no frame has been stepped yet.
        Assert.Equal(new[] { "created", "enabled" }, c.Calls);

        session.Step();
        session.Step();
        // The start callback comes once, just before the first frame, and is not repeated in the
        // second step.
        Assert.Equal(new[] { "created", "enabled", "started", "frame", "late", "frame", "late" }, c.Calls);

        SceneObject.DestroyNow(o);
        Assert.Equal(new[] { "disabled", "destroyed" }, c.Calls.TakeLast(2));
        // The variable still holds a reference, so this passes through the engine's own equality
        // operator, under which a destroyed object equals null.
        Assert.True(o == null);
        Assert.True(c == null);
    }

    [Fact]
    public void InactiveObjectsAreSkippedAndCreatedOnFirstActivation()
    {
        var parent = new SceneObject("parent");
        // The parent is off and the child attached before the Recorder is added, so not even the
        // creation callback may run in AddComponent.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<Recorder>();

        session.Step(3);
        Assert.Empty(c.Calls);
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also needs the
        // parents to be on.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        session.Step();
        // Creation was put off, not dropped: the first activation delivers it ahead of enabling,
        // then the step brings the rest.
        Assert.Equal(new[] { "created", "enabled", "started", "frame", "late" }, c.Calls);

        parent.SetActive(false);
        Assert.Equal("disabled", c.Calls[^1]);
        session.Step();
        Assert.Equal("disabled", c.Calls[^1]);
    }

    [Fact]
    public void DisabledComponentGetsNoFrames()
    {
        var c = new SceneObject("a").AddComponent<Recorder>();
        // Switched off before the first step, so the start callback is still owed. It must come
        // after the second enabling, not be lost or run while disabled.
        c.IsEnabled = false;
        session.Step(2);
        Assert.Equal(new[] { "created", "enabled", "disabled" }, c.Calls);
        c.IsEnabled = true;
        session.Step();
        Assert.Equal(new[] { "created", "enabled", "disabled", "enabled", "started", "frame", "late" }, c.Calls);
    }

    [Fact]
    public void DestroyAtFrameEndKeepsTheObjectUntilThenAndDestroysChildren()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<Recorder>();
        session.Step();

        SceneObject.Destroy(parent);
        // Destroy only schedules the removal: the object still counts as alive until the step
        // ends, but lookup by name already passes over it.
        Assert.True(parent != null);
        Assert.Null(SceneObject.Find("parent"));
        session.Step();
        // The child was never passed to Destroy; it goes with its parent.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.Equal("destroyed", c.Calls[^1]);
        Assert.DoesNotContain(parent, Scene.AllObjects);
    }

    [Fact]
    public void SceneLoadKeepsOnlyMarkedRoots()
    {
        var kept = new SceneObject("kept");
        kept.KeepAcrossScenes();
        var child = new SceneObject("keptChild");
        child.Transform.SetParent(kept.Transform);
        var gone = new SceneObject("gone");

        // The switch happens inside the call, with no step needed. Only the root is marked, and
        // the child survives because it hangs below it.
        Scene.Load("Main");
        Assert.True(kept != null);
        Assert.True(child != null);
        Assert.True(gone == null);
        Assert.Equal("Main", Scene.Name);
    }

    [Fact]
    public void FindReturnsLiveActiveObjectsOnly()
    {
        var a = new SceneObject("x");
        Assert.Same(a, SceneObject.Find("x"));
        a.SetActive(false);
        Assert.Null(SceneObject.Find("x"));
        a.SetActive(true);
        SceneObject.DestroyNow(a);
        Assert.Null(SceneObject.Find("x"));
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndOthersGoOn()
    {
        var bad = new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Recorder>();
        session.Step(2);
        Assert.Equal(2, good.Calls.Count(x => x == "frame"));
        // Two steps give two errors, so a component that throws is neither removed nor switched
        // off and is called again in the next frame.
        Assert.Equal(2, session.Logged(LogKind.Error).Count(t => t.Contains("frame failed")));
        Assert.True(bad != null);
    }

    /// <summary>
    /// Unknown and empty names give -1 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void LayerNames(string name, int layer) => Assert.Equal(layer, Layers.NameToLayer(name));

    [Fact]
    public void DefinedLayerIsFound()
    {
        Layers.Define(9, "Floor");
        Assert.Equal(9, Layers.NameToLayer("Floor"));
        Assert.Equal("Floor", Layers.LayerToName(9));
    }

    [Fact]
    public void ComponentsAreFoundByClassAndInterface()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        var child = new SceneObject("c");
        child.Transform.SetParent(o.Transform);
        var t = child.AddComponent<Thrower>();
        Assert.Same(r, o.GetComponent<Recorder>());
        Assert.Same(r, o.GetComponent<IRecorder>());
        Assert.Null(o.GetComponent<Thrower>());
        Assert.Same(t, o.GetComponentInChildren<Thrower>());
        // Counts the Recorder on the object itself and the Thrower on its child. The transforms
        // are not among the components found.
        Assert.Equal(2, o.GetComponentsInChildren<Component>().Count);
    }

    /// <summary>
    /// Empty on purpose of lookup: it gives GetComponent an interface to match that only Recorder
    /// implements.
    /// </summary>
    private interface IRecorder
    {
    }

    /// <summary>
    /// Adds one word per callback. Tests compare the whole list, so a missing, repeated or
    /// misplaced callback shows up.
    /// </summary>
    private sealed class Recorder : Component, IRecorder
    {
        public List<string> Calls { get; } = new();

        protected internal override void OnCreated() => Calls.Add("created");

        protected internal override void OnEnabled() => Calls.Add("enabled");

        protected internal override void OnStarted() => Calls.Add("started");

        protected internal override void OnFrame() => Calls.Add("frame");

        protected internal override void OnLateFrame() => Calls.Add("late");

        protected internal override void OnDisabled() => Calls.Add("disabled");

        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("frame failed");
    }
}
