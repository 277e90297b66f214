using System.Reflection;
using System.Text.RegularExpressions;
using Base;
using Base.Net;
using Engine;
using Engine.Interpreter;

namespace Framework.Tests.ScriptHost;

public sealed class ILScriptBinderTests : IDisposable
{
    private const string WrapTimePattern = @"^Binding Wrap time > \d+(\.\d+)?(E-\d+)?s$";

    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose()
    {
        Platform.IsPlaying = true;
        session.Dispose();
    }

    private static readonly Type[] AdaptorOrder =
    [
        typeof(ILRoutineAdapter), typeof(ILBehaviourAdapter), typeof(ILClipAssetAdapter), typeof(ILClipBehaviourAdapter),
        typeof(ILBaseClipBehaviourAdapter), typeof(ILBaseMessageAdapter), typeof(ILClassCacheAdapter), typeof(ILGComponentAdapter),
        typeof(ILGLoaderAdapter), typeof(ILGScrollBarAdapter), typeof(ILGButtonAdapter), typeof(ILGProgressBarAdapter),
        typeof(ILGComboxAdapter), typeof(ILGLabelAdapter), typeof(ILGSliderAdatper), typeof(ILAsyncStateMachineAdapter),
    ];

    private static readonly Type[] ConverterTargets =
    [
        typeof(UiTransitionHook), typeof(Comparison<ThreeParam<int, int, int>>), typeof(Predicate<FourParam<int, int, int, bool>>),
        typeof(Predicate<ThreeParam<int, int, int>>), typeof(TweenSetter<Color>), typeof(Predicate<ScriptObject>), typeof(TweenGetter<Color>),
        typeof(UiComponentFactory), typeof(UiTweenCallback), typeof(Comparison<ILBaseMessageAdapter.Adaptor>), typeof(Comparison<string>),
        typeof(TweenGetter<long>), typeof(TweenSetter<long>), typeof(TweenSetter<float>), typeof(VideoPlayerEventHandler),
        typeof(UiTimerCallback), typeof(Comparison<ScriptObject>), typeof(UiListItemRenderer), typeof(Comparison<int>),
        typeof(Comparison<long>), typeof(UiListItemProvider), typeof(UiPlayCompleteCallback), typeof(TweenCallback),
        typeof(TweenGetter<float>), typeof(UiEventCallback), typeof(UiComponentCreator), typeof(UiEventCallback0),
        typeof(UiLoaderCreator), typeof(LogCallback),
    ];

    [Fact]
    public void Outside_play_mode_registers_adaptors_array_and_delegates_only()
    {
        Platform.IsPlaying = false;
        ILScriptBinder.arr = null;
        var domain = new ScriptDomain();
        ILScriptBinder.Bind(domain);

        Assert.Equal(AdaptorOrder, domain.Adaptors.Select(a => a.GetType()));
        Assert.Same(ScriptDomain.EmptyDimensions, ILScriptBinder.arr);
        Assert.Equal(new ScriptDomain().RedirectedMethods.ToHashSet(), domain.RedirectedMethods.ToHashSet());
        Assert.Equal(42, domain.Delegates.Shapes.Except(new ScriptDomain().Delegates.Shapes).Count());
        Assert.Contains(typeof(Func<int, int, int>), domain.Delegates.Shapes);
        Assert.Contains(typeof(Action<string, string, LogKind>), domain.Delegates.Shapes);
        Assert.Equal(ConverterTargets.ToHashSet(), domain.Delegates.ConverterTargets.ToHashSet());
        Assert.Equal(29, ConverterTargets.Length);
        Assert.DoesNotContain(session.Engine.Log, l => l.Text.StartsWith("Binding Wrap time", StringComparison.Ordinal));
    }

    // The delegate entries in table order: S a shape, C a converter.
    private const string DelegateOrder = "SSSSSSSSSSSSSSSSSSSSSSSSSSSSSSSSSSSSSS" + "CSCSCSC" + "CCCCCCCCCCCCCCCCCCCCCCCC" + "SSC";

    private static string KindsOf(IEnumerable<(RegistrationKind Kind, object Subject, int LogLines)> entries) =>
        string.Concat(entries.Select(e => e.Kind == RegistrationKind.Shape ? "S" : e.Kind == RegistrationKind.Converter ? "C" : "?"));

    [Fact]
    public void A_recording_domain_outside_play_mode_gets_the_16_adaptors_then_43_shapes_and_29_converters_in_table_order()
    {
        Platform.IsPlaying = false;
        var recorder = new RecordingDomain(() => session.Engine.Log.Count);
        ILScriptBinder.Bind(recorder.Domain);

        var entries = recorder.Entries;
        Assert.Equal(16 + 43 + 29, entries.Count);
        Assert.Equal(AdaptorOrder, entries.Take(16).Select(e => e.Subject.GetType()));
        Assert.All(entries.Take(16), e => Assert.Equal(RegistrationKind.Adaptor, e.Kind));
        Assert.Equal(DelegateOrder, KindsOf(entries.Skip(16)));
        var shapes = recorder.Of(RegistrationKind.Shape).Cast<Type>().ToList();
        Assert.Equal(43, shapes.Count);
        Assert.Equal(42, shapes.Distinct().Count());
        Assert.Equal(2, shapes.Count(t => t == typeof(Action<object>)));
        Assert.Equal(ConverterTargets.ToHashSet(), recorder.Of(RegistrationKind.Converter).Cast<Type>().ToHashSet());
        Assert.Equal(29, recorder.Of(RegistrationKind.Converter).Count());
        Assert.DoesNotContain(typeof(ILEnumeratorAdatper), entries.Select(e => e.Subject.GetType()));
        Assert.DoesNotContain(typeof(ILGObjectAdapter), entries.Select(e => e.Subject.GetType()));
    }

    [Fact]
    public void A_recording_domain_in_play_mode_gets_the_component_redirections_first_and_the_timing_line_between_units_and_delegates()
    {
        var before = session.Engine.Log.Count;
        var recorder = new RecordingDomain(() => session.Engine.Log.Count);
        ILScriptBinder.Bind(recorder.Domain);

        var entries = recorder.Entries;
        Assert.Equal(AdaptorOrder, entries.Take(16).Select(e => e.Subject.GetType()));
        var redirections = entries.Skip(16).TakeWhile(e => e.Kind == RegistrationKind.Redirection).Select(e => (MethodInfo)e.Subject).ToList();
        Assert.True(redirections.Count >= 2);
        Assert.Equal(["AddComponent", "GetComponent"], redirections.Take(2).Select(m => m.Name));
        Assert.All(redirections.Take(2), m => Assert.True(m.IsGenericMethodDefinition && m.DeclaringType == typeof(SceneObject)));

        // Every generated unit's entry comes before the one timing line, every delegate entry after it.
        var timing = session.Engine.Log.Skip(before).Select((l, i) => (l.Text, i)).Where(l => l.Text.StartsWith("Binding Wrap time > ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(timing).i + before;
        var delegates = entries.Count - (43 + 29);
        Assert.True(delegates > 16 + 100, "too few generated registrations: " + (delegates - 16));
        Assert.All(entries.Take(delegates), e => Assert.True(e.LogLines <= line, e.Kind + " " + e.Subject + " after the timing line"));
        Assert.DoesNotContain(entries.Take(delegates), e => e.Kind is RegistrationKind.Shape or RegistrationKind.Converter);
        Assert.Equal(DelegateOrder, KindsOf(entries.Skip(delegates)));
        Assert.All(entries.Skip(delegates), e => Assert.True(e.LogLines > line));

        // No generated unit redirects the generic operations again.
        var generic = redirections.Take(2).ToList();
        Assert.All(entries.Skip(18).Where(e => e.Kind == RegistrationKind.Redirection), e => Assert.DoesNotContain(e.Subject, generic));
    }

    [Fact]
    public void In_play_mode_the_component_redirections_come_first_and_one_timing_line_is_written()
    {
        var domain = new ScriptDomain();
        ILScriptBinder.Bind(domain);

        var lines = session.Engine.Log.Where(l => l.Text.StartsWith("Binding Wrap time", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Matches(WrapTimePattern, lines[0].Text);
        var generic = typeof(SceneObject).GetMethods().Where(m => m.IsGenericMethodDefinition && m.Name is "AddComponent" or "GetComponent");
        Assert.All(generic, m => Assert.Contains(m, domain.RedirectedMethods));
        Assert.Contains(typeof(ClassCacheManager).GetMethods().Where(m => m.Name == "New"), m => domain.RedirectedMethods.Contains(m));
        Assert.True(domain.RedirectedMethods.Count > 100);
    }

    [Fact]
    public void The_timing_line_uses_the_invariant_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            session.Step(1, 0.123);
            ILScriptBinder.Bind(new ScriptDomain());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
        Assert.Matches(WrapTimePattern, session.Engine.Log.Single(l => l.Text.StartsWith("Binding Wrap time", StringComparison.Ordinal)).Text);
    }

    [Fact]
    public void A_script_comparison_sorts_a_host_list()
    {
        var domain = ScriptHostDomain.Create();
        var list = new List<int> { 3, 1, 4, 1, 5 };
        domain.Call("Calls", "SortDescending", list);
        Assert.Equal([5, 4, 3, 1, 1], list);
    }

    [Fact]
    public void A_delegate_type_without_converter_fails_with_a_clear_error()
    {
        var domain = ScriptHostDomain.Create();
        var e = Assert.ThrowsAny<Exception>(() => domain.Call("Calls", "RemovePositive", new List<long> { 1, -1 }));
        Assert.Contains("Predicate", e.Message);
    }

    [Fact]
    public void Without_a_domain_nothing_is_registered()
    {
        Assert.Throws<NullReferenceException>(() => ILScriptBinder.Bind(null!));
    }

    [Fact]
    public void Every_system_type_on_the_table_has_a_generated_unit()
    {
        Type[] system =
        [
            typeof(Debuger), typeof(RoutineManager), typeof(SimpleInterval), typeof(ThreadHandler), typeof(EventDispatcher), typeof(Event),
            typeof(GED), typeof(XBuffer), typeof(TimeUtils), typeof(RandomExt), typeof(LNumber), typeof(IllegalWordDetection),
            typeof(StringExtension), typeof(TransformExtension), typeof(SceneObjectExtension),
            typeof(Base.Resource.ResManager), typeof(Base.Resource.ResPriority), typeof(Base.Resource.GoLoader), typeof(Base.Resource.ABManager),
            typeof(Base.Resource.ABLoader), typeof(Base.Resource.ABDownLoader), typeof(Base.Resource.BibManager), typeof(Base.Resource.ObbManager),
            typeof(Base.Resource.ResDepManager), typeof(Base.Resource.PathUtil), typeof(WWWLoader),
            typeof(AndroidBrigde), typeof(Base.SDK.GameSDK), typeof(Base.SDK.SdkIOSCaller),
            typeof(GameLauncher), typeof(LoadWrapper), typeof(Base.StartUp.LocalConfig), typeof(Base.StartUp.ChannelManager),
            typeof(Base.StartUp.VersionConfig), typeof(Base.StartUp.VersionConfigChecker), typeof(Base.StartUp.LanguageConfig),
            typeof(Base.StartUp.BaseDownloader), typeof(Base.StartUp.ConfigManager),
            typeof(Base.StartUp.ForceFileList), typeof(Base.StartUp.BackFileList), typeof(Base.StartUp.ServerList),
            typeof(Base.StartUp.ServerList.Server), typeof(Base.StartUp.ServerList.ServerGroup), typeof(Base.StartUp.HistoryServer),
            typeof(Base.StartUp.ServerHistoryInfo), typeof(Base.StartUp.Notice), typeof(Base.StartUp.SpecialMarker),
            typeof(MessageHandle), typeof(BaseMessage), typeof(RMessage),
            typeof(Base.Resource.TemplateSceneHolder), typeof(ShaderList), typeof(StageCameraView), typeof(AnimationExt),
            typeof(SkillViewConfig), typeof(SkillFlow), typeof(FrameHurtInfo), typeof(HangPointBeheviour), typeof(Station),
            typeof(StationMgr), typeof(FightViewState), typeof(PlayAudioClipBehaviour),
        ];
        var bound = CLRBindings.BoundTypes.ToHashSet();
        Assert.All(system, t => Assert.Contains(t, bound));
        Assert.Contains(typeof(FourParam<int, ScriptObject, int, ILBaseMessageAdapter.Adaptor>), bound);
        Assert.Contains(typeof(TwoParam<ThreeParam<long, long, bool>[], bool>), bound);
        var holders = CLRBindings.BoundTypes.Count(t => t.IsGenericType && typeof(IParam).IsAssignableFrom(t));
        Assert.Equal(59, holders);
    }

    [Fact]
    public void Every_entry_of_the_coverage_table_is_generated_once_in_table_order_and_registered_by_the_initializer()
    {
        var table = BindingGenerator.CoverageTable.Parse(File.ReadAllText(
            Path.Combine(Framework.Tests.ContentBuilding.PackageBuilderTests.RepositoryRoot(), "src", "Framework", "scripthost", "BindingCoverage.txt")));
        Assert.Equal(table.Count, CLRBindings.BoundTypes.Length);
        Assert.Equal(table.Count, CLRBindings.BoundTypes.Distinct().Count());
        Assert.Equal(typeof(Debuger), CLRBindings.BoundTypes[0]);

        Platform.IsPlaying = false;
        var recorder = new RecordingDomain(() => 0);
        CLRBindings.Initialize(recorder.Domain);
        var declaring = recorder.Entries.Select(e => e.Subject switch
        {
            Type t => t,
            MemberInfo m => m.DeclaringType,
            _ => null,
        }).ToHashSet();
        // XBuffer's operations all take the offset by reference, which no wrapper serves: scripts reach them by reflection.
        Assert.All(CLRBindings.BoundTypes.Where(t => !t.IsEnum && !t.IsInterface && t != typeof(XBuffer)), t => Assert.True(declaring.Contains(t) || declaring.Contains(t.BaseType), t + " registers nothing"));
    }

    [Fact]
    public void Scripts_call_bound_methods_and_fields_through_the_generated_units()
    {
        var domain = ScriptHostDomain.Create();
        Assert.Contains(typeof(StringExtension).GetMethod(nameof(StringExtension.SplitToIntArray)), domain.RedirectedMethods);
        Assert.Equal([1, 2, 3], (int[])domain.Call("Calls", "Split", "1,2,3")!);

        var before = GED.ED;
        var next = new EventDispatcher();
        Assert.Same(before, domain.Call("Calls", "SwapEd", next));
        Assert.Same(next, GED.ED);
        GED.ED = before;
    }
}
