using System.Collections;
using Engine.Interpreter;

/// <summary>
/// An untyped iterator adaptor that is not registered: it finds only script methods literally named "Current",
/// "MoveNext" and "Reset" among the script type's own methods.
/// </summary>
public sealed class ILEnumeratorAdatper : CrossBindingAdaptor
{
    public override Type HostBaseType => typeof(IEnumerator);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A host iterator that forwards to its script instance.</summary>
    public sealed class Adaptor : IEnumerator, IAdaptorObject
    {
        private readonly ScriptOperation mCurrent = new("Current", 0);
        private readonly ScriptOperation mMoveNext = new("MoveNext", 0);
        private readonly ScriptOperation mReset = new("Reset", 0);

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

        public object Current => mCurrent.CanForward(instance) ? mCurrent.CallGuarded(appdomain, instance)! : null!;

        public bool MoveNext() => mMoveNext.CanForward(instance) && mMoveNext.CallGuarded(appdomain, instance) is true;

        public void Reset()
        {
            if (mReset.CanForward(instance)) mReset.CallGuarded(appdomain, instance);
        }
    }
}
