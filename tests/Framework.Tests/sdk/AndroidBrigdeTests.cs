using Base;
using Engine;

namespace Framework.Tests.Sdk;

public sealed class AndroidBrigdeTests : IDisposable
{
    private const string ActivityClass = "test.Activity";

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly List<string> calls = new();
    private int reads;

    public void Dispose() => session.Dispose();

    /// <summary>A player class whose "currentActivity" hands out a new handle on activity number n at the n-th read.</summary>
    private void InstallPlayer()
    {
        var activity = new JavaClassDefinition(ActivityClass)
            .Method("echo", 1, (state, args) => (string)state + ":" + JavaArgs.Text(args, 0))
            .Method("ping", 0, (state, _) =>
            {
                calls.Add("ping " + state);
                return null;
            })
            .Method("EngineRunning", 0, (state, _) =>
            {
                calls.Add("EngineRunning " + state);
                return null;
            })
            .StaticMethod("twice", 1, args => 2 * JavaArgs.Int(args, 0))
            .StaticMethod("reset", 0, _ =>
            {
                calls.Add("reset");
                return null;
            });
        JavaBridge.Register(new JavaClassDefinition(AndroidBrigde.PlayerClassName)
            .StaticField(AndroidBrigde.CurrentActivityField, () => activity.NewObject("activity" + ++reads)));
    }

    [Fact]
    public void Before_a_successful_read_the_cache_is_empty_and_a_fresh_read_leaves_it_so()
    {
        var bridge = AndroidBrigde.Singleton;
        Assert.Null(bridge.GetCurrentActivity(true));
        Assert.Contains("java.lang.ClassNotFoundException: PlayerActivitySource", Assert.Single(session.Engine.Logged(LogKind.Error)));
        Assert.Null(bridge.GetCurrentActivity(false));
        Assert.Equal(2, session.Engine.Logged(LogKind.Error).Count);

        InstallPlayer();
        using (var fresh = bridge.GetCurrentActivity(false))
        {
            Assert.Equal("activity1", fresh!.State);
            Assert.Null(bridge.GetCurrentActivity(true));
        }

        bridge.RefreshCurrentActivity();
        Assert.Equal("activity2", bridge.GetCurrentActivity(true)!.State);
        Assert.Equal(1, JavaBridge.OpenHandles);
    }

    [Fact]
    public void A_refresh_releases_the_handle_it_replaces_and_a_failed_one_keeps_it()
    {
        InstallPlayer();
        var bridge = AndroidBrigde.Singleton;
        var first = bridge.GetCurrentActivity(true)!;
        Assert.Equal("activity1", first.State);

        bridge.RefreshCurrentActivity();
        var second = bridge.GetCurrentActivity(true)!;
        Assert.Equal("activity2", second.State);
        Assert.True(first.IsDisposed);
        Assert.Equal(1, JavaBridge.OpenHandles);

        JavaBridge.Unregister(AndroidBrigde.PlayerClassName);
        bridge.RefreshCurrentActivity();
        Assert.Same(second, bridge.GetCurrentActivity(true));
        Assert.False(second.IsDisposed);
        Assert.Contains("ClassNotFoundException", Assert.Single(session.Engine.Logged(LogKind.Error)));
        Assert.Equal(1, JavaBridge.OpenHandles);
    }

    public static TheoryData<string, object?, string?> Calls => new()
    {
        { "typed instance call", "activity1:hi", null },
        { "untyped instance call", null, null },
        { "typed static call", 42, null },
        { "untyped static call", null, null },
        { "missing instance method", 0, "java.lang.NoSuchMethodError" },
        { "missing static method", null, "java.lang.NoSuchMethodError" },
        { "result of another type", 0, "java.lang.NoSuchMethodError" },
        { "wrong argument count", null, "java.lang.NoSuchMethodError" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Calls_reach_the_activity_and_failures_give_the_default_and_a_log_line(string call, object? expected, string? logged)
    {
        InstallPlayer();
        var bridge = AndroidBrigde.Singleton;
        object? result = call switch
        {
            "typed instance call" => bridge.CallMethod<string>("echo", "hi"),
            "untyped instance call" => Do(() => bridge.CallMethod("ping")),
            "typed static call" => bridge.CallStaticMethod<int>("twice", 21),
            "untyped static call" => Do(() => bridge.CallStaticMethod("reset")),
            "missing instance method" => bridge.CallMethod<int>("absent"),
            "missing static method" => Do(() => bridge.CallStaticMethod("absent", 1)),
            "result of another type" => bridge.CallMethod<int>("echo", "x"),
            _ => bridge.CallMethod<string>("echo"),
        };

        Assert.Equal(expected, result);
        var errors = session.Engine.Logged(LogKind.Error);
        if (logged == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Contains(logged, Assert.Single(errors));
        }

        Assert.Equal(call switch { "untyped instance call" => new[] { "ping activity1" }, "untyped static call" => new[] { "reset" }, _ => Array.Empty<string>() }, calls);
    }

    [Fact]
    public void Without_an_activity_calls_give_the_default_and_log()
    {
        JavaBridge.Register(new JavaClassDefinition(AndroidBrigde.PlayerClassName).StaticField(AndroidBrigde.CurrentActivityField, () => null));
        var bridge = AndroidBrigde.Singleton;
        Assert.Null(bridge.GetCurrentActivity(true));
        Assert.Null(bridge.CallMethod<string>("echo", "x"));
        bridge.CallStaticMethod("reset");
        Assert.Equal(2, session.Engine.Logged(LogKind.Error).Count);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, 0)]
    [InlineData(PlatformKind.IPhone, 0)]
    [InlineData(PlatformKind.Android, 1)]
    public void Engine_running_is_told_on_android_only(PlatformKind kind, int count)
    {
        InstallPlayer();
        Platform.Kind = kind;
        AndroidBrigde.Singleton.NotifyEngineRunning();
        Assert.Equal(count, calls.Count(c => c == "EngineRunning activity1"));
        Assert.Equal(count, calls.Count);
    }

    [Fact]
    public void The_desktop_stand_in_gives_the_activity_the_expansion_file_lookup_needs()
    {
        AndroidStandIn.Install();
        AndroidStandIn.VersionCode = 7;
        Platform.Kind = PlatformKind.Android;
        var bridge = AndroidBrigde.Singleton;
        var name = bridge.CallMethod<string>("getPackageName");
        Assert.Equal(Platform.Identifier, name);
        using (var manager = bridge.CallMethod<JavaObject>("getPackageManager"))
        using (var info = manager!.Call<JavaObject>("getPackageInfo", name, 0))
        {
            Assert.Equal(7, info.Get<int>("versionCode"));
        }

        bridge.NotifyEngineRunning();
        Assert.Equal(1, AndroidStandIn.EngineRunningCalls);
        Assert.Equal(1, JavaBridge.OpenHandles);
    }

    private static object? Do(Action action)
    {
        action();
        return null;
    }
}
