/*
 * Checks the SceneObject helpers for children, layers, components and interfaces against a running
 * headless engine. xUnit builds a new instance of the class for each test, so the session field
 * starts before a test body and Dispose ends it afterwards. Trees are built with Child, and the
 * private probe components give the lookups something to find. Refused calls are checked through
 * the engine's error log as well as through the return value.
 */
using Base;
using Engine;

namespace Framework.Tests.Core.Extensions;

public sealed class SceneObjectExtensionTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void getChilds_gives_direct_children_in_order_inactive_ones_included()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        // The grandchild a1 must stay out of the result, which shows that the search stops one
        // level down.
        Child(a, "a1");
        b.SetActive(false);
        Assert.Equal(new[] { a, b }, root.getChilds());
        Assert.Empty(b.getChilds());
    }

    [Fact]
    public void setLayer_reaches_every_descendant_including_inactive_ones()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var hidden = Child(a, "hidden");
        var deep = Child(hidden, "deep");
        hidden.SetActive(false);

        root.setLayer("UI");
        Assert.All(new[] { root, a, hidden, deep }, o => Assert.Equal(5, o.Layer));
        // Setting the layer on a subtree must not climb to the root, so root keeps the 5 that "UI"
        // gave it.
        a.setLayer(4);
        Assert.Equal(5, root.Layer);
        Assert.All(new[] { a, hidden, deep }, o => Assert.Equal(4, o.Layer));
    }

    /// <summary>
    /// The null calls compile and run because an extension method is a static call; the method
    /// itself has to handle a null receiver.
    /// </summary>
    [Fact]
    public void setLayer_with_a_missing_object_or_unknown_layer_changes_nothing()
    {
        ((SceneObject?)null).setLayer("UI");
        ((SceneObject?)null).setLayer(5);
        var gone = new SceneObject("gone");
        SceneObject.DestroyNow(gone);
        gone.setLayer("UI");
        Assert.Equal(0, gone.Layer);

        var o = new SceneObject("o");
        o.setLayer("NoSuchLayer");
        o.setLayer(32);
        Assert.Equal(0, o.Layer);
        // Exactly two errors, for the unknown name and for 32; the null and destroyed objects are
        // skipped without this message.
        Assert.Equal(2, session.Engine.Logged(LogKind.Error).FindAll(e => e.StartsWith("setLayer: no layer ", StringComparison.Ordinal)).Count);
    }

    [Fact]
    public void Components_are_added_once_and_removed_at_frame_end()
    {
        var o = new SceneObject("o");
        var first = o.GetOrAddComponent<Probe>();
        Assert.Same(first, o.GetOrAddComponent<Probe>());
        Assert.Single(o.Components);

        o.removeComponent<Probe>();
        // Removing a component that was not added must pass without an exception.
        o.removeComponent<OtherProbe>();
        // The removal is deferred, so a frame has to run before the component counts as gone.
        session.Step();
        Assert.Null(o.GetComponent<Probe>());
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Interfaces_find_implementing_components_and_refuse_other_types()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        o.AddComponent<OtherProbe>();
        var q = o.AddComponent<Probe2>();

        Assert.Same(p, o.GetInterface<IProbe>());
        Assert.Equal(new IProbe[] { p, q }, o.GetInterfaces<IProbe>());
        Assert.Null(o.GetInterface<IDisposable>());

        Assert.Null(o.GetInterface<Probe>());
        Assert.Empty(o.GetInterfaces<Probe>());
        // One error from each of the two calls, because Probe is a class and not an interface.
        Assert.Equal(2, session.Engine.Logged(LogKind.Error).FindAll(e => e.StartsWith("Probe: is not an actual interface!", StringComparison.Ordinal)).Count);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform);
        return c;
    }

    private interface IProbe
    {
    }

    private sealed class Probe : Component, IProbe
    {
    }

    private sealed class Probe2 : Component, IProbe
    {
    }

    private sealed class OtherProbe : Component
    {
    }
}
