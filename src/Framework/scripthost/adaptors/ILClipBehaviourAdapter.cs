using Engine;
using Engine.Interpreter;

/// <summary>Lets script classes derive from <see cref="ClipBehaviour"/>; nothing is forwarded.</summary>
public sealed class ILClipBehaviourAdapter : CrossBindingAdaptor
{
    public override Type HostBaseType => typeof(ClipBehaviour);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A host ClipBehaviour that stands for its script instance.</summary>
    public sealed class Adaptor : ClipBehaviour, IAdaptorObject
    {
        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public ScriptObject instance { get; set; } = null!;

        public ScriptDomain appdomain { get; set; } = null!;

        public ScriptObject Instance => instance;
    }
}
