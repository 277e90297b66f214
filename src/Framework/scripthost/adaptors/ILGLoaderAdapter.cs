using Engine;
using Engine.Interpreter;

/// <summary>
/// Lets script classes derive from <see cref="UiLoader"/>. External content is loaded and freed only by the script:
/// those two look the script method up on every call and never run the base's own.
/// </summary>
public sealed class ILGLoaderAdapter : CrossBindingAdaptor
{
    public override Type HostBaseType => typeof(UiLoader);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A host loader that forwards to its script instance.</summary>
    public sealed class Adaptor : UiLoader, IAdaptorObject
    {
        private const string LoadExternalName = "LoadExternal";
        private const string FreeExternalName = "FreeExternal";
        private bool mLoadExternalCalled;
        private bool mFreeExternalCalled;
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

        protected override void LoadExternal()
        {
            var m = instance.Type.GetMethod(LoadExternalName, 0);
            if (m == null || mLoadExternalCalled) return;
            mLoadExternalCalled = true;
            try
            {
                appdomain.Invoke(m, instance);
            }
            finally
            {
                mLoadExternalCalled = false;
            }
        }

        protected override void FreeExternal(Texture texture)
        {
            var m = instance.Type.GetMethod(FreeExternalName, 1);
            if (m == null || mFreeExternalCalled) return;
            mFreeExternalCalled = true;
            try
            {
                appdomain.Invoke(m, instance, texture);
            }
            finally
            {
                mFreeExternalCalled = false;
            }
        }

        public override void Dispose()
        {
            if (mDispose.CanForward(instance)) mDispose.CallGuarded(appdomain, instance);
            else base.Dispose();
        }

        public override string ToString() => appdomain.ToText(instance);
    }
}
