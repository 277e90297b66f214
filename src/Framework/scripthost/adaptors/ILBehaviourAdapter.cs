using Engine;
using Engine.Interpreter;

/// <summary>
/// Lets script classes derive from the engine <see cref="Component"/>. Each callback is looked up once and forwarded;
/// a callback the script lacks does nothing. Only <see cref="Adaptor.OnMsg"/> is guarded.
/// </summary>
public sealed class ILBehaviourAdapter : CrossBindingAdaptor
{
    public override Type HostBaseType => typeof(Component);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A host component that forwards its engine callbacks to its script instance.</summary>
    public sealed class Adaptor : Component, IAdaptorObject
    {
        private readonly ScriptOperation mAwake = new("OnCreated", 0);
        private readonly ScriptOperation mStart = new("OnStarted", 0);
        private readonly ScriptOperation mOnEnable = new("OnEnabled", 0);
        private readonly ScriptOperation mOnDisable = new("OnDisabled", 0);
        private readonly ScriptOperation mOnApplicationPause = new("OnPause", 1);
        private readonly ScriptOperation mUpdate = new("OnFrame", 0);
        private readonly ScriptOperation mLateUpdate = new("OnLateFrame", 0);
        private readonly ScriptOperation mOnDestroy = new("OnDestroyed", 0);
        private readonly ScriptOperation mOnMsg = new("OnMsg", 1);
        private bool creationForwarded;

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

        /// <summary>
        /// Runs the script's creation once an instance is attached after the engine already created the component,
        /// and its first enable when the component is already active and enabled. The engine's own later creation
        /// call (on an object activated afterwards) then does not run the script's creation again.
        /// </summary>
        public void CreateAttached()
        {
            OnCreated();
            if (IsActiveAndEnabled) OnEnabled();
        }

        /// <summary>The component's public entry for a text message.</summary>
        public void OnMsg(string msg)
        {
            if (mOnMsg.CanForward(instance)) mOnMsg.CallGuarded(appdomain, instance, msg);
        }

        protected override void OnCreated()
        {
            if (instance == null || creationForwarded) return;
            creationForwarded = true;
            mAwake.Call(appdomain, instance);
        }

        protected override void OnEnabled()
        {
            if (instance == null) return;
            mOnEnable.Call(appdomain, instance);
        }

        protected override void OnStarted() => mStart.Call(appdomain, instance);

        protected override void OnDisabled() => mOnDisable.Call(appdomain, instance);

        protected override void OnPause(bool paused) => mOnApplicationPause.Call(appdomain, instance, paused);

        protected override void OnFrame() => mUpdate.Call(appdomain, instance);

        protected override void OnLateFrame() => mLateUpdate.Call(appdomain, instance);

        protected override void OnDestroyed() => mOnDestroy.Call(appdomain, instance);

        public override string ToString() => appdomain.ToText(instance);
    }
}
