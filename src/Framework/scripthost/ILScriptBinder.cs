using System.Globalization;
using Base;
using Base.Net;
using Engine;
using Engine.Interpreter;

/// <summary>
/// Prepares one interpreter domain for script code in one call: adaptors, component redirections and generated
/// bindings (in play mode), delegate shapes and converters. Nothing in the framework calls it: a host that runs
/// interpreted scripts calls it once per domain, before script code runs there.
/// </summary>
public static class ILScriptBinder
{
    private const string WrapTimeText = "Binding Wrap time > ";

    /// <summary>Kept only so the ahead-of-time build keeps this array instance; nothing reads it.</summary>
    public static ArrayDimension[]? arr;

    // One slot per converter, built on first use.
    private static Func<Delegate, Delegate>? c39, c41, c43, c45, c46, c47, c48, c49, c50, c51, c52, c53, c54, c55, c56,
        c57, c58, c59, c60, c61, c62, c63, c64, c65, c66, c67, c68, c69, c72;

    /// <summary>Sets the domain up; see the type's summary. Fails with a null-reference failure without a domain.</summary>
    public static void Bind(ScriptDomain domain)
    {
        if (domain == null) throw new NullReferenceException("no interpreter domain");
        RegisterAdaptors(domain);
        arr = ScriptDomain.EmptyDimensions;
        if (Platform.IsPlaying)
        {
            ILGetAddComponent.Bind(domain);
            ILClassCacheRedirection.Bind(domain);
            var start = GameTime.RealTime;
            CLRBindings.Initialize(domain);
            var elapsed = GameTime.RealTime - start;
            EngineLog.Info(WrapTimeText + elapsed.ToString(CultureInfo.InvariantCulture) + "s");
        }
        RegisterDelegates(domain.Delegates);
    }

    /// <summary>The 16 registered adaptors, in registration order.</summary>
    private static void RegisterAdaptors(ScriptDomain domain)
    {
        domain.RegisterCrossBindingAdaptor(new ILRoutineAdapter());
        domain.RegisterCrossBindingAdaptor(new ILBehaviourAdapter());
        domain.RegisterCrossBindingAdaptor(new ILClipAssetAdapter());
        domain.RegisterCrossBindingAdaptor(new ILClipBehaviourAdapter());
        domain.RegisterCrossBindingAdaptor(new ILBaseClipBehaviourAdapter());
        domain.RegisterCrossBindingAdaptor(new ILBaseMessageAdapter());
        domain.RegisterCrossBindingAdaptor(new ILClassCacheAdapter());
        domain.RegisterCrossBindingAdaptor(new ILGComponentAdapter());
        domain.RegisterCrossBindingAdaptor(new ILGLoaderAdapter());
        domain.RegisterCrossBindingAdaptor(new ILGScrollBarAdapter());
        domain.RegisterCrossBindingAdaptor(new ILGButtonAdapter());
        domain.RegisterCrossBindingAdaptor(new ILGProgressBarAdapter());
        domain.RegisterCrossBindingAdaptor(new ILGComboxAdapter());
        domain.RegisterCrossBindingAdaptor(new ILGLabelAdapter());
        domain.RegisterCrossBindingAdaptor(new ILGSliderAdatper());
        domain.RegisterCrossBindingAdaptor(new ILAsyncStateMachineAdapter());
    }

    private static void RegisterDelegates(DelegateManager d)
    {
        d.RegisterActionShape<Event>();
        d.RegisterActionShape<UiObject>();
        d.RegisterActionShape<UiButton>();
        d.RegisterActionShape<string>();
        d.RegisterFunctionShape<UiLoader>();
        d.RegisterActionShape<UiEventContext>();
        d.RegisterFunctionShape<UiComponent>();
        d.RegisterActionShape<float>();
        d.RegisterFunctionShape<float>();
        d.RegisterActionShape<object>();
        d.RegisterFunctionShape<object>();
        d.RegisterActionShape<UiTextField>();
        d.RegisterFunctionShape<string, UiFont>();
        d.RegisterFunctionShape<Color>();
        d.RegisterActionShape<UiImage>();
        d.RegisterActionShape<UiComponent>();
        d.RegisterFunctionShape<ScriptObject, bool>();
        d.RegisterActionShape<string, Bundle>();
        d.RegisterFunctionShape<int, int, int>();
        d.RegisterActionShape<string, string, Type>();
        d.RegisterActionShape<ScriptObject>();
        d.RegisterFunctionShape<string, string, Type, object>();
        d.RegisterFunctionShape<ILBaseMessageAdapter.Adaptor, ILBaseMessageAdapter.Adaptor, int>();
        d.RegisterActionShape<int, UiObject>();
        d.RegisterActionShape<object>();
        d.RegisterActionShape<Color>();
        d.RegisterFunctionShape<int, string>();
        d.RegisterActionShape<VideoPlayer>();
        d.RegisterFunctionShape<ScriptObject, ScriptObject, int>();
        d.RegisterFunctionShape<long>();
        d.RegisterActionShape<long>();
        d.RegisterFunctionShape<long, long, int>();
        d.RegisterFunctionShape<string, string, int>();
        d.RegisterActionShape<Transform, int, string>();
        d.RegisterFunctionShape<string, UiComponent>();
        d.RegisterFunctionShape<int>();
        d.RegisterFunctionShape<int, BaseMessage>();
        d.RegisterFunctionShape<char, bool>();
        d.RegisterConverter<UiTransitionHook>(c39 ??= x => new UiTransitionHook(((Action)x).Invoke));
        d.RegisterFunctionShape<ThreeParam<int, int, int>, ThreeParam<int, int, int>, int>();
        d.RegisterConverter<Comparison<ThreeParam<int, int, int>>>(c41 ??= x => new Comparison<ThreeParam<int, int, int>>(((Func<ThreeParam<int, int, int>, ThreeParam<int, int, int>, int>)x).Invoke));
        d.RegisterFunctionShape<FourParam<int, int, int, bool>, bool>();
        d.RegisterConverter<Predicate<FourParam<int, int, int, bool>>>(c43 ??= x => new Predicate<FourParam<int, int, int, bool>>(((Func<FourParam<int, int, int, bool>, bool>)x).Invoke));
        d.RegisterFunctionShape<ThreeParam<int, int, int>, bool>();
        d.RegisterConverter<Predicate<ThreeParam<int, int, int>>>(c45 ??= x => new Predicate<ThreeParam<int, int, int>>(((Func<ThreeParam<int, int, int>, bool>)x).Invoke));
        d.RegisterConverter<TweenSetter<Color>>(c46 ??= x => new TweenSetter<Color>(((Action<Color>)x).Invoke));
        d.RegisterConverter<Predicate<ScriptObject>>(c47 ??= x => new Predicate<ScriptObject>(((Func<ScriptObject, bool>)x).Invoke));
        d.RegisterConverter<TweenGetter<Color>>(c48 ??= x => new TweenGetter<Color>(((Func<Color>)x).Invoke));
        d.RegisterConverter<UiComponentFactory>(c49 ??= x => new UiComponentFactory(((Func<string, UiComponent>)x).Invoke));
        d.RegisterConverter<UiTweenCallback>(c50 ??= x => new UiTweenCallback(((Action)x).Invoke));
        d.RegisterConverter<Comparison<ILBaseMessageAdapter.Adaptor>>(c51 ??= x => new Comparison<ILBaseMessageAdapter.Adaptor>(((Func<ILBaseMessageAdapter.Adaptor, ILBaseMessageAdapter.Adaptor, int>)x).Invoke));
        d.RegisterConverter<Comparison<string>>(c52 ??= x => new Comparison<string>(((Func<string, string, int>)x).Invoke));
        d.RegisterConverter<TweenGetter<long>>(c53 ??= x => new TweenGetter<long>(((Func<long>)x).Invoke));
        d.RegisterConverter<TweenSetter<long>>(c54 ??= x => new TweenSetter<long>(((Action<long>)x).Invoke));
        d.RegisterConverter<TweenSetter<float>>(c55 ??= x => new TweenSetter<float>(((Action<float>)x).Invoke));
        d.RegisterConverter<VideoPlayerEventHandler>(c56 ??= x => new VideoPlayerEventHandler(((Action<VideoPlayer>)x).Invoke));
        d.RegisterConverter<UiTimerCallback>(c57 ??= x => new UiTimerCallback(((Action<object?>)x).Invoke));
        d.RegisterConverter<Comparison<ScriptObject>>(c58 ??= x => new Comparison<ScriptObject>(((Func<ScriptObject, ScriptObject, int>)x).Invoke));
        d.RegisterConverter<UiListItemRenderer>(c59 ??= x => new UiListItemRenderer(((Action<int, UiObject>)x).Invoke));
        d.RegisterConverter<Comparison<int>>(c60 ??= x => new Comparison<int>(((Func<int, int, int>)x).Invoke));
        d.RegisterConverter<Comparison<long>>(c61 ??= x => new Comparison<long>(((Func<long, long, int>)x).Invoke));
        d.RegisterConverter<UiListItemProvider>(c62 ??= x => new UiListItemProvider(((Func<int, string>)x).Invoke));
        d.RegisterConverter<UiPlayCompleteCallback>(c63 ??= x => new UiPlayCompleteCallback(((Action)x).Invoke));
        d.RegisterConverter<TweenCallback>(c64 ??= x => new TweenCallback(((Action)x).Invoke));
        d.RegisterConverter<TweenGetter<float>>(c65 ??= x => new TweenGetter<float>(((Func<float>)x).Invoke));
        d.RegisterConverter<UiEventCallback>(c66 ??= x => new UiEventCallback(((Action<UiEventContext>)x).Invoke));
        d.RegisterConverter<UiComponentCreator>(c67 ??= x => new UiComponentCreator(((Func<UiComponent>)x).Invoke));
        d.RegisterConverter<UiEventCallback0>(c68 ??= x => new UiEventCallback0(((Action)x).Invoke));
        d.RegisterConverter<UiLoaderCreator>(c69 ??= x => new UiLoaderCreator(((Func<UiLoader>)x).Invoke));
        d.RegisterActionShape<byte[]>();
        d.RegisterActionShape<string, string, LogKind>();
        d.RegisterConverter<LogCallback>(c72 ??= x => new LogCallback(((Action<string, string, LogKind>)x).Invoke));
    }
}
