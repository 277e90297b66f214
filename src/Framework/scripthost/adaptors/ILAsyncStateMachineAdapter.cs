using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Interpreter;

/// <summary>
/// Lets script async methods run on the host's async builders. The advance and set-state-machine methods are looked
/// up once per script type of this adaptor's domain (one adaptor is registered per domain), so a second domain never
/// calls into the first one's methods.
/// </summary>
public sealed class ILAsyncStateMachineAdapter : CrossBindingAdaptor
{
    private readonly ConcurrentDictionary<ScriptType, Methods> methods = new();

    public override Type HostBaseType => typeof(IAsyncStateMachine);

    public override Type AdaptorObjectType => typeof(IAsyncStateMachineAdaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new IAsyncStateMachineAdaptor(domain, instance, this);

    private Methods MethodsOf(ScriptType type) =>
        methods.GetOrAdd(type, t => new Methods(t.GetMethod("MoveNext", 0), t.GetMethod("SetStateMachine", 1)));

    private sealed record Methods(ScriptMethod? MoveNext, ScriptMethod? SetStateMachine);

    /// <summary>A host state machine that forwards to its script instance; a method the script lacks is skipped.</summary>
    public sealed class IAsyncStateMachineAdaptor : IAsyncStateMachine, IAdaptorObject
    {
        private readonly ILAsyncStateMachineAdapter? owner;

        public IAsyncStateMachineAdaptor()
        {
        }

        public IAsyncStateMachineAdaptor(ScriptDomain appdomain, ScriptObject instance, ILAsyncStateMachineAdapter owner)
        {
            this.appdomain = appdomain;
            this.instance = instance;
            this.owner = owner;
        }

        public ScriptObject instance { get; set; } = null!;

        public ScriptDomain appdomain { get; set; } = null!;

        public ScriptObject Instance => instance;

        public void MoveNext()
        {
            if (Lookup().MoveNext is { } m) appdomain.Invoke(m, instance);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            if (Lookup().SetStateMachine is { } m) appdomain.Invoke(m, instance, stateMachine);
        }

        public override string ToString() => appdomain.ToText(instance);

        private Methods Lookup() =>
            owner != null ? owner.MethodsOf(instance.Type) : new Methods(instance.Type.GetMethod("MoveNext", 0), instance.Type.GetMethod("SetStateMachine", 1));
    }
}
