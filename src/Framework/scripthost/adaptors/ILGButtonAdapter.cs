using Engine;
using Engine.Interpreter;

/// <summary>Lets script classes derive from <see cref="UiButton"/>; each operation falls back to the base's own.</summary>
public sealed class ILGButtonAdapter : CrossBindingAdaptor
{
    public override Type HostBaseType => typeof(UiButton);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A host UiButton that forwards to its script instance.</summary>
    public sealed class Adaptor : UiButton, IAdaptorObject
    {
        private readonly ScriptOperation mConstructFromXML = new("ConstructFromLayout", 1);
        private readonly ScriptOperation mDispose = new("Dispose", 0);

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

        public override void ConstructFromLayout(UiLayoutNode node)
        {
            if (mConstructFromXML.CanForward(instance)) mConstructFromXML.CallGuarded(appdomain, instance, node);
            else base.ConstructFromLayout(node);
        }

        public override void Dispose()
        {
            if (mDispose.CanForward(instance)) mDispose.CallGuarded(appdomain, instance);
            else base.Dispose();
        }

        public override string ToString() => appdomain.ToText(instance);
    }
}
