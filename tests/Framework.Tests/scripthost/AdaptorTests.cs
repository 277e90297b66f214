/*
 * Checks that host code can use script objects through adaptors, host types whose calls go to the
 * script's methods or fall back to the base. A test creates a script object with domain.New, takes
 * its HostObject or builds an adaptor with CreateAdaptorObject, and calls it as the plain host
 * type. Script fields read back with GetField then show whether and how often the script ran. Some
 * tests start from a script function through domain.Call instead, so that the script side creates
 * the object or the routine.
 */
using System.Collections;
using Base;
using Base.Net;
using Engine;
using Engine.Interpreter;

namespace Framework.Tests.ScriptHost;

public sealed class AdaptorTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    /// <summary>
    /// Field initializers run in the order written, so the domain is created after the session;
    /// Dispose releases them the other way round.
    /// </summary>
    private readonly ScriptDomain domain = ScriptHostDomain.Create();

    public void Dispose()
    {
        domain.Dispose();
        session.Dispose();
    }

    /// <summary>
    /// The script's Read calls the base, which must not lead back into the script through the
    /// adaptor; a ReadCalls of 1 rules that loop out. The base hands back the position it was
    /// given, as the plain message shows, so 11 for 10 means one was added once.
    /// </summary>
    [Fact]
    public void A_message_read_that_calls_base_runs_the_script_once_and_the_base_once()
    {
        var so = domain.New("PingMessage");
        var message = Assert.IsType<ILBaseMessageAdapter.Adaptor>(so.HostObject);
        Assert.Equal(11, message.Read(new byte[4], 10));
        Assert.Equal(1, so.GetField("ReadCalls"));
        Assert.Equal(4242, message.GetMsgId());
    }

    [Fact]
    public void A_message_without_overrides_uses_the_base()
    {
        var message = (BaseMessage)domain.New("PlainMessage").HostObject!;
        Assert.Equal(0, message.GetMsgId());
        Assert.Equal(5, message.Write(new byte[8], 5));
        Assert.Equal(3, message.Read(new byte[8], 3));
    }

    /// <summary>
    /// Whatever keeps a base call from re-entering the script has to be released when the script
    /// throws. Otherwise the second Write would end in the base and return the position 0 instead
    /// of the script's 7.
    /// </summary>
    [Fact]
    public void After_a_script_failure_the_next_call_reaches_the_script_again()
    {
        var so = domain.New("FailingMessage");
        var message = (BaseMessage)so.HostObject!;
        Assert.Throws<InvalidOperationException>(() => message.Write(new byte[8], 0));
        Assert.Equal(7, message.Write(new byte[8], 0));
        Assert.Equal(2, so.GetField("Calls"));
    }

    [Fact]
    public void A_script_iterator_with_an_explicit_current_yields_its_values()
    {
        var so = domain.New("Countdown");
        // The adaptor is built by hand here, so the iterator is tested without a routine manager.
        var routine = (IEnumerator)new ILRoutineAdapter().CreateAdaptorObject(domain, so);
        var values = new List<object?>();
        while (routine.MoveNext()) values.Add(routine.Current);
        Assert.Equal([2, 1, 0], values);
        ((IDisposable)routine).Dispose();
    }

    [Fact]
    public void A_script_iterator_runs_as_a_routine_to_its_end()
    {
        var manager = session.AddRoutineManager();
        var id = (long)domain.Call("Calls", "StartCountdown", manager)!;
        Assert.True(id > 0);
        session.Step(5);
        // The routine runs inside the manager's steps, so the test looks for a failure in the
        // error log; five frames are more than its three values need.
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    /// <summary>
    /// NamedPanel brings its own text. PlainPanel does not, and the adaptor then gives the script
    /// type's full name, not that of the host type.
    /// </summary>
    [Theory]
    [InlineData("NamedPanel", "named panel")]
    [InlineData("PlainPanel", "HostScripts.PlainPanel")]
    public void The_text_form_is_the_scripts_or_its_full_name(string type, string text)
    {
        var panel = Assert.IsType<ILGComponentAdapter.Adaptor>(domain.New(type).HostObject);
        Assert.Equal(text, panel.ToString());
    }

    [Fact]
    public void A_pooled_script_object_receives_the_param_of_its_creation()
    {
        var so = domain.New("PooledThing");
        var cache = (IClassCache)so.HostObject!;
        var param = new OneParam<int>();
        cache.FakeCtr(param);
        Assert.Same(param, so.GetField("Last"));
        // There is nothing to compare afterwards; the call must simply return.
        cache.FakeDtr();
    }

    [Fact]
    public void Async_state_machine_methods_come_from_each_domain()
    {
        using var other = ScriptHostDomain.Create();
        var first = domain.Adaptors.OfType<ILAsyncStateMachineAdapter>().Single();
        var second = other.Adaptors.OfType<ILAsyncStateMachineAdapter>().Single();
        // Each domain has an adaptor instance of its own, so methods looked up for one domain
        // cannot be used for the other.
        Assert.NotSame(first, second);
        var machine = (System.Runtime.CompilerServices.IAsyncStateMachine)second.CreateAdaptorObject(other, other.New("PlainPanel"));
        machine.MoveNext();
    }

    /// <summary>
    /// The order matters: the first thing is returned to the pool before another class is
    /// requested, so a pool that mixed script classes would hand it out for NewOther. The last
    /// request is for the thing's own class and gets the same object back, now holding the new
    /// param and no longer marked as pooled.
    /// </summary>
    [Fact]
    public void The_pool_keeps_script_classes_apart_and_builds_them_with_their_instance()
    {
        var p1 = new OneParam<int>();
        var thing = Assert.IsType<ScriptObject>(domain.Call("Pooling", "NewThing", p1));
        Assert.Same(p1, thing.GetField("Last"));
        domain.Call("Pooling", "DeleteThing", thing);
        Assert.True(ClassCacheManager.IsPooled(thing.HostObject!));

        var p2 = new OneParam<int>();
        var other = Assert.IsType<ScriptObject>(domain.Call("Pooling", "NewOther", p2));
        Assert.Equal("HostScripts.PooledOther", other.Type.FullName);
        Assert.Same(p2, other.GetField("Last"));

        var p3 = new OneParam<int>();
        var again = domain.Call("Pooling", "NewCachedThing", p3);
        Assert.Same(thing, again);
        Assert.Same(p3, thing.GetField("Last"));
        Assert.False(ClassCacheManager.IsPooled(thing.HostObject!));
    }

    [Fact]
    public void A_script_loader_replaces_external_loading_and_the_base_never_runs()
    {
        var so = domain.New("CountingLoader");
        var loader = (UiLoader)new ILGLoaderAdapter().CreateAdaptorObject(domain, so);
        loader.Url = "http://127.0.0.1:1/a.png";
        loader.Url = "http://127.0.0.1:1/b.png";
        // One load per address set shows that each change reached the script's override.
        Assert.Equal(2, so.GetField("Loads"));

        // A script class without an override must not wake the base's external loading either: no
        // texture arrives and no error is logged.
        var plain = (UiLoader)new ILGLoaderAdapter().CreateAdaptorObject(domain, domain.New("PlainLoader"));
        plain.Url = "http://127.0.0.1:1/c.png";
        Assert.Null(plain.Texture);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void The_unregistered_object_adaptor_forwards_own_methods_and_falls_back_for_accessors()
    {
        Assert.DoesNotContain(domain.Adaptors, a => a is ILGObjectAdapter or ILEnumeratorAdatper);
        // The adaptor is not among a domain's usual ones, as the check above states, so this
        // domain is given it explicitly.
        using var withObjects = ScriptHostDomain.Create(true, new ILGObjectAdapter());
        var so = withObjects.New("TextObject");
        var ui = Assert.IsType<ILGObjectAdapter.Adaptor>(so.HostObject);
        Assert.Equal("script text", ui.Text);
        ui.SetSize(10, 20);
        Assert.Equal(1, so.GetField("SizeChanges"));
        // PlainPanel has no text accessor of its own, so the base's getter answers.
        var plain = (UiObject)new ILGObjectAdapter().CreateAdaptorObject(domain, domain.New("PlainPanel"));
        Assert.Equal(string.Empty, plain.Text);
    }
}
