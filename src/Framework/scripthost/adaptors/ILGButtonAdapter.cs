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
        private readonly UiComponentHooks hooks = new();

        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            hooks.appdomain = appdomain;
            hooks.instance = instance;
        }

        public ScriptObject instance { get => hooks.instance; set => hooks.instance = value; }

        public ScriptDomain appdomain { get => hooks.appdomain; set => hooks.appdomain = value; }

        public ScriptObject Instance => hooks.instance;

        public override void ConstructFromLayout(UiLayoutNode node)
        {
            if (!hooks.ConstructFromLayout(node)) base.ConstructFromLayout(node);
        }

        public override void Dispose()
        {
            if (!hooks.Dispose()) base.Dispose();
        }

        public override string ToString() => hooks.Text();
    }
}
