/*
 * Boots a GameLauncher in a scripted environment and checks how it hands control to the game's
 * entry point. Package first writes a container with the UI bundles and, if asked, a game assembly
 * of a given kind; Boot then creates and activates the launcher. A debug start hands over during
 * activation, while a normal start needs the session stepped through the remote stage. Successful
 * calls end up in the static GameEntryRecorder, and failures in HandOverError and the error log.
 */
using Base;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class GameLauncherTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the session is already active when
    /// the constructor writes its fixtures.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();

    public GameLauncherTests()
    {
        // A normal start runs the remote stage: its version configuration comes from a scripted address.
        LocalConfigFixture.Write("demo", "1001", "demo");
        new ScriptedWeb().Install().Map("http://cdn.test/config/1001/demo/version_config.json", System.Text.Encoding.UTF8.GetBytes("{\"app\":\"1\",\"log\":\"true\"}"));
        // The recorder is static and outlives a test instance, so it is emptied here and again in
        // Dispose to keep calls from leaking between tests.
        GameEntryRecorder.Clear();
        foreach (var name in HotUpdateApp.AOTMetaAssemblyNames)
        {
            // Images the runtime refuses: each is a warning and the boot goes on.
            ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "Code", name + ".bytes"), [1, 2, 3]);
        }
    }

    public void Dispose()
    {
        GameEntryRecorder.Clear();
        session.Dispose();
    }

    [Fact]
    public void ADebugStartCallsInitializeInTheCreationFrameWithTheBootObjectAndTrue()
    {
        Package(GameAssemblies.Kind.Records);
        // Read before Boot, so that equality with call.Frame proves Initialize ran without a frame
        // passing in between.
        var frame = GameTime.FrameCount;

        var launcher = Boot(debugMode: true);

        var call = Assert.Single(GameEntryRecorder.Calls);
        Assert.Same(launcher.SceneObject, call.Boot);
        Assert.True(call.DebugMode);
        Assert.Equal(frame, call.Frame);
        Assert.Null(launcher.HandOverError);

        // Further frames must not trigger a second hand-over.
        session.Step(3);
        Assert.Single(GameEntryRecorder.Calls);
    }

    [Fact]
    public void TheCreationStepPreparesLoggingTheRoutineManagerAndTheViewsAndNeverSleeps()
    {
        Package(GameAssemblies.Kind.Records);

        var launcher = Boot(debugMode: true);

        Assert.Equal(5, GameLauncher.CompatibleFlag);
        Assert.NotNull(launcher.SceneObject.GetComponent<RoutineManager>());
        // The component on the boot object and the singleton have to be one and the same instance,
        // not two managers side by side.
        Assert.Same(launcher.SceneObject.GetComponent<RoutineManager>(), RoutineManager.Singleton);
        Assert.True(Platform.KeepAwake);
        Assert.False(Debuger.Enabled);
        Assert.False(EngineLog.Enabled);
        Assert.IsType<PopupPanel>(StartupTip.popupView);
        Assert.IsType<LoadingPannel>(StartupTip.loadingView);
        Assert.IsType<SelectLanguagePannel>(StartupTip.langaugeView);
    }

    [Fact]
    public void AFreshInstallKeepsNeitherBootLine()
    {
        Package(GameAssemblies.Kind.Records);

        Boot(debugMode: true);

        // A line may still be pending or already be kept, so both collections are searched for the
        // two boot texts.
        var lines = Debuger.PendingTexts();
        foreach (var kept in Debuger.KeptLines())
        {
            lines.Add(kept.ToString() ?? string.Empty);
        }

        Assert.DoesNotContain(lines, l => l.Contains(GameLauncher.AwakeText, StringComparison.Ordinal) || l.Contains(GameLauncher.AwakeEndText, StringComparison.Ordinal));
    }

    [Fact]
    public void ANormalStartRunsTheRemoteStageAndHandsOverWithFalse()
    {
        Package(GameAssemblies.Kind.Records);
        var launcher = Boot(debugMode: false);
        // The creation step leaves EngineLog off, as the debug start test above asserts, so it is
        // turned on after Boot for the launch text to be captured.
        EngineLog.Enabled = true;
        Assert.Empty(GameEntryRecorder.Calls);

        // The number of frames the remote stage takes is not fixed here, only bounded by the
        // argument 30. The three extra steps then give a wrong second call the chance to show up.
        session.StepUntil(() => GameEntryRecorder.Calls.Count > 0, 30);
        session.Step(3);

        var call = Assert.Single(GameEntryRecorder.Calls);
        Assert.Same(launcher.SceneObject, call.Boot);
        Assert.False(call.DebugMode);
        Assert.Equal(RemoteStep.End, StartupManager.Singleton.Steps[^1]);
        Assert.Contains(session.Engine.Logged(LogKind.Log), l => l.StartsWith(GameLauncher.LaunchText, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks the look-up at a different point: an assembly without the entry type, one
    /// without the entry method, and, for null, no assembly in the container at all. The same
    /// reason must appear in HandOverError and, after FailedText, in the error log.
    /// </summary>
    [Theory]
    [InlineData(GameAssemblies.Kind.NoGameManager, GameLauncher.NoEntryTypeText)]
    [InlineData(GameAssemblies.Kind.NoInitialize, GameLauncher.NoEntryMethodText)]
    [InlineData(null, HotUpdateApp.NoAssemblyText)]
    public void AMissingEntryPointIsLoggedAndShownAndNothingIsHandedOver(GameAssemblies.Kind? kind, string reason)
    {
        Package(kind);
        var launcher = Boot(debugMode: false);
        EngineLog.Enabled = true;

        session.Step(12);

        Assert.Empty(GameEntryRecorder.Calls);
        Assert.Equal(reason, launcher.HandOverError);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.Contains(GameLauncher.FailedText + reason, StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingEntryPointIsDrawnOnTheScreen()
    {
        Package(GameAssemblies.Kind.NoGameManager);
        Boot(debugMode: true);

        // The message is looked for among draw calls, so a frame has to be stepped after the
        // failed boot.
        session.Step();

        Assert.Contains(session.Engine.Backend.DrawCalls, c => c.Text != null && c.Text.Contains(GameLauncher.NoEntryTypeText, StringComparison.Ordinal));
    }

    [Fact]
    public void AnInitializeThatThrowsEndsTheHandOverWithTheExceptionInTheErrorLog()
    {
        Package(GameAssemblies.Kind.Throws);
        var launcher = Boot(debugMode: false);
        EngineLog.Enabled = true;

        session.Step(12);

        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith("System.InvalidOperationException: the game failed", StringComparison.Ordinal));
        // HandOverError covers an entry point that could not be found. Here it was found and
        // called, so its exception goes to the error log and the property stays null.
        Assert.Null(launcher.HandOverError);
    }

    /// <summary>
    /// Must run before Boot, which reads the packaged content. The UI bundles are always added, so
    /// a null kind leaves out the script bundle and nothing else.
    /// </summary>
    private static void Package(GameAssemblies.Kind? kind)
    {
        var container = new ContainerBuilder();
        foreach (var (key, bundle) in UiPackageBundles.Build(Path.Combine(StartupFixtures.SampleContent, UiPackageBundles.FolderName)))
        {
            container.Add(key, bundle);
        }

        if (kind is { } k)
        {
            container.Add(PathUtil.DllScriptBundleName, ByteFiles.Bundle(PathUtil.DllScriptBundleName, GameAssemblies.Make(k)));
        }

        ResFixtures.PackagedList(container);
    }

    /// <summary>The boot scene: the flag set on an inactive object before the component is created.</summary>
    private static GameLauncher Boot(bool debugMode)
    {
        var boot = new SceneObject("GameLauncher");
        boot.SetActive(false);
        var launcher = boot.AddComponent<GameLauncher>();
        launcher.debugMode = debugMode;
        // Activation runs the creation step before SetActive returns, so debugMode has to be set
        // by now and callers can assert on the launcher at once.
        boot.SetActive(true);
        return launcher;
    }
}
