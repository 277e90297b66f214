using Base;
using Engine.Interpreter;

/// <summary>Lets script classes derive from <see cref="IClassCache"/> and be pooled; without a script method nothing runs.</summary>
public sealed class ILClassCacheAdapter : CrossBindingAdaptor
{
    public override Type HostBaseType => typeof(IClassCache);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A poolable host object that forwards its pool callbacks to its script instance.</summary>
    public sealed class Adaptor : IClassCache, IAdaptorObject
    {
        private readonly ScriptOperation mFakeCtr = new("FakeCtr", 1);
        private readonly ScriptOperation mFakeDtr = new("FakeDtr", 0);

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

        public override void FakeCtr(IParam? param)
        {
            if (mFakeCtr.CanForward(instance)) mFakeCtr.CallGuarded(appdomain, instance, param);
        }

        public override void FakeDtr()
        {
            if (mFakeDtr.CanForward(instance)) mFakeDtr.CallGuarded(appdomain, instance);
        }
    }
}
