using Engine;
using Engine.Interpreter;

/// <summary>
/// A UI object adaptor that is not registered. Its accessors and dispose fall back to the base's own; its other
/// operations replace the object's own steps, so nothing runs when the script lacks them. All but the controller
/// hook are found by name alone among the script type's own methods.
/// </summary>
public sealed class ILGObjectAdapter : CrossBindingAdaptor
{
    public override Type HostBaseType => typeof(UiObject);

    public override Type AdaptorObjectType => typeof(Adaptor);

    public override object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>A host UI object that forwards to its script instance.</summary>
    public sealed class Adaptor : UiObject, IAdaptorObject
    {
        private readonly ScriptOperation mGetBlendMode = ScriptOperation.OwnByName("get_BlendMode");
        private readonly ScriptOperation mSetBlendMode = ScriptOperation.OwnByName("set_BlendMode");
        private readonly ScriptOperation mGetIcon = ScriptOperation.OwnByName("get_Icon");
        private readonly ScriptOperation mSetIcon = ScriptOperation.OwnByName("set_Icon");
        private readonly ScriptOperation mGetText = ScriptOperation.OwnByName("get_Text");
        private readonly ScriptOperation mSetText = ScriptOperation.OwnByName("set_Text");
        private readonly ScriptOperation mGetFilter = ScriptOperation.OwnByName("get_Filter");
        private readonly ScriptOperation mSetFilter = ScriptOperation.OwnByName("set_Filter");
        private readonly ScriptOperation mDispose = ScriptOperation.OwnByName("Dispose");
        private readonly ScriptOperation mConstructFromResource = ScriptOperation.OwnByName("ConstructFromResource");
        private readonly ScriptOperation mHandleControllerChanged = new("HandleControllerChanged", 1);
        private readonly ScriptOperation mCreateDisplayObject = ScriptOperation.OwnByName("CreateDisplayObject");
        private readonly ScriptOperation mHandleAlphaChanged = ScriptOperation.OwnByName("HandleAlphaChanged");
        private readonly ScriptOperation mHandleGrayedChanged = ScriptOperation.OwnByName("HandleGrayedChanged");
        private readonly ScriptOperation mHandlePositionChanged = ScriptOperation.OwnByName("HandlePositionChanged");
        private readonly ScriptOperation mHandleScaleChanged = ScriptOperation.OwnByName("HandleScaleChanged");
        private readonly ScriptOperation mHandleSizeChanged = ScriptOperation.OwnByName("HandleSizeChanged");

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

        public override UiBlendMode BlendMode
        {
            get => Get(mGetBlendMode, base.BlendMode);
            set
            {
                if (!Set(mSetBlendMode, value)) base.BlendMode = value;
            }
        }

        public override string? Icon
        {
            get => Get(mGetIcon, base.Icon);
            set
            {
                if (!Set(mSetIcon, value)) base.Icon = value;
            }
        }

        public override string Text
        {
            get => Get(mGetText, base.Text);
            set
            {
                if (!Set(mSetText, value)) base.Text = value;
            }
        }

        public override UiFilter? Filter
        {
            get => Get(mGetFilter, base.Filter);
            set
            {
                if (!Set(mSetFilter, value)) base.Filter = value;
            }
        }

        public override void Dispose()
        {
            if (mDispose.CanForward(instance)) mDispose.CallGuarded(appdomain, instance);
            else base.Dispose();
        }

        protected override void ConstructFromResource() => Replace(mConstructFromResource);

        public override void HandleControllerChanged(UiController controller)
        {
            if (mHandleControllerChanged.CanForward(instance)) mHandleControllerChanged.CallGuarded(appdomain, instance, controller);
        }

        // Runs from the base constructor, before an instance is attached: then there is nothing to forward to.
        protected override void CreateDisplayObject() => Replace(mCreateDisplayObject);

        protected override void HandleAlphaChanged() => Replace(mHandleAlphaChanged);

        protected override void HandleGrayedChanged() => Replace(mHandleGrayedChanged);

        protected override void HandlePositionChanged() => Replace(mHandlePositionChanged);

        protected override void HandleScaleChanged() => Replace(mHandleScaleChanged);

        protected override void HandleSizeChanged() => Replace(mHandleSizeChanged);

        public override string ToString() => appdomain.ToText(instance);

        // The base's value is read first: the UI object's own accessors are plain reads without side effects.
        private T Get<T>(ScriptOperation operation, T fallback) =>
            operation.CanForward(instance) ? (T)operation.CallGuarded(appdomain, instance)! : fallback;

        private bool Set(ScriptOperation operation, object? value)
        {
            if (!operation.CanForward(instance)) return false;
            operation.CallGuarded(appdomain, instance, value);
            return true;
        }

        private void Replace(ScriptOperation operation)
        {
            if (operation.CanForward(instance)) operation.CallGuarded(appdomain, instance);
        }
    }
}
