using Base;
using Engine;
using Engine.Interpreter;

namespace Framework.Tests.ScriptHost;

public sealed class ILGetAddComponentTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly ScriptDomain domain = ScriptHostDomain.Create();

    public void Dispose()
    {
        domain.Dispose();
        session.Dispose();
    }

    private static List<string> Calls(object? instance) => (List<string>)((ScriptObject)instance!).GetField("Calls")!;

    [Fact]
    public void Adding_to_an_active_object_creates_and_enables_once_and_starts_on_the_next_frame()
    {
        var holder = new SceneObject("holder");
        var instance = Assert.IsType<ScriptObject>(domain.Call("ComponentCalls", "Add", holder));
        Assert.Equal("HostScripts.Lifecycle", instance.Type.FullName);
        Assert.Equal(["created", "enabled"], Calls(instance));
        session.Step();
        Assert.Equal(["created", "enabled", "started"], Calls(instance));
        var adaptor = Assert.IsType<ILBehaviourAdapter.Adaptor>(instance.HostObject);
        Assert.Same(holder, adaptor.SceneObject);
        adaptor.OnMsg("hi");
        Assert.Equal("msg hi", Calls(instance)[^1]);
    }

    [Fact]
    public void A_later_redirection_of_the_generic_add_does_not_replace_the_component_redirection()
    {
        var later = 0;
        foreach (var m in typeof(SceneObject).GetMethods().Where(m => m.Name == nameof(SceneObject.AddComponent) && m.IsGenericMethodDefinition))
            domain.RegisterRedirection(m, (_, top, _, _, _) =>
            {
                later++;
                return top;
            });

        var instance = Assert.IsType<ScriptObject>(domain.Call("ComponentCalls", "Add", new SceneObject("holder")));
        Assert.Equal("HostScripts.Lifecycle", instance.Type.FullName);
        Assert.Equal(0, later);
    }

    [Fact]
    public void Adding_to_an_inactive_object_creates_once_across_the_later_activation()
    {
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var instance = domain.Call("ComponentCalls", "Add", holder);
        Assert.Equal(["created"], Calls(instance));
        holder.SetActive(true);
        Assert.Equal(["created", "enabled"], Calls(instance));
    }

    [Fact]
    public void Get_returns_the_added_instance_and_needs_the_exact_script_type()
    {
        var holder = new SceneObject("holder");
        var added = domain.Call("ComponentCalls", "Add", holder);
        Assert.Same(added, domain.Call("ComponentCalls", "Get", holder));

        var derivedOnly = new SceneObject("derived");
        domain.Call("ComponentCalls", "AddDerived", derivedOnly);
        Assert.Null(domain.Call("ComponentCalls", "Get", derivedOnly));
        Assert.Null(domain.Call("ComponentCalls", "Get", new SceneObject("empty")));
    }

    [Fact]
    public void A_host_type_goes_to_the_engines_own_operations()
    {
        var holder = new SceneObject("holder");
        var manager = Assert.IsType<RoutineManager>(domain.Call("ComponentCalls", "AddHost", holder));
        Assert.Same(holder.GetComponent<RoutineManager>(), domain.Call("ComponentCalls", "GetHost", holder));
        Assert.Same(manager, domain.Call("ComponentCalls", "GetHost", holder));
    }

    [Fact]
    public void A_destroyed_receiver_fails_before_anything_is_added()
    {
        var holder = new SceneObject("holder");
        SceneObject.DestroyNow(holder);
        Assert.Throws<NullReferenceException>(() => domain.Call("ComponentCalls", "Add", holder));
        Assert.Empty(holder.Components);
    }

    [Fact]
    public void A_script_component_with_only_the_frame_callback_gets_frames_only()
    {
        var holder = new SceneObject("holder");
        var adaptor = holder.AddComponent<ILBehaviourAdapter.Adaptor>();
        var instance = domain.Instantiate(domain.Type("FrameOnly"), null, false);
        adaptor.appdomain = domain;
        adaptor.instance = instance;
        instance.HostObject = adaptor;
        adaptor.CreateAttached();
        session.Step(3);
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Equal(3, instance.GetField("Frames"));
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }
}
