using System.Collections;
using Engine.Interpreter;

/// <summary>
/// Lets script classes serve as iterators and disposables, so a script routine runs through the routine manager.
/// Nothing is guarded; without a script method the current item is none, advancing ends, reset and dispose do nothing.
/// </summary>
public sealed class ILRoutineAdapter : CrossBindingAdaptor
{
    private const string CurrentName = "get_Current";
    private const string DisposeName = "Dispose";

    public override Type HostBaseType => typeof(IEnumerator<object>);

    public override Type[] HostBaseTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A host iterator that forwards to its script instance.</summary>
    public sealed class Adaptor : IEnumerator<object>, IAdaptorObject
    {
        private readonly ScriptOperation mCurrent = new(CurrentName, 0, typeof(IEnumerator).FullName + "." + CurrentName);
        private readonly ScriptOperation mMoveNext = new("MoveNext", 0);
        private readonly ScriptOperation mReset = new("Reset", 0);
        private readonly ScriptOperation mDispose = new(DisposeName, 0, typeof(IDisposable).FullName + "." + DisposeName);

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

        public object Current => mCurrent.Call(appdomain, instance)!;

        public bool MoveNext() => mMoveNext.Call(appdomain, instance) is true;

        public void Reset() => mReset.Call(appdomain, instance);

        public void Dispose() => mDispose.Call(appdomain, instance);

        public override string ToString() => appdomain.ToText(instance);
    }
}
