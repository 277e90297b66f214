using Engine;
using Engine.Interpreter;

/// <summary>Lets script classes derive from <see cref="BasicClip"/>; nothing is forwarded, and the asset makes no behaviour.</summary>
public sealed class ILBaseClipBehaviourAdapter : CrossBindingAdaptor
{
    public override Type HostBaseType => typeof(BasicClip);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A host BasicClip that stands for its script instance.</summary>
    public sealed class Adaptor : BasicClip, IAdaptorObject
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

        public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner) => null;
    }
}
