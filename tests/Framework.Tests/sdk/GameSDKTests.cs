using Base;
using Base.SDK;
using Engine;

namespace Framework.Tests.Sdk;

public sealed class GameSDKTests : IDisposable
{
    private const string Global = "com.marn.gamesdk.Global";
    private const string Downloader = "com.marn.gamesdk.Downloader";
    private const string Notify = "com.marn.gamesdk.Notify";

    /// <summary>Stands for the cached activity in the expected arguments.</summary>
    private static readonly object Activity = new();

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["DownloadAndSaveApp"] = new(s => { s.DownloadAndSaveApp("http://h/app.apk", "/save/app.apk", "Receiver", "OnDownload"); return null; },
            Downloader, "Download", new[] { Activity, "http://h/app.apk", "/save/app.apk", "Receiver", "OnDownload" }, null, null),
        ["GetURLFileSize"] = new(s => s.GetURLFileSize("http://h/app.apk"), Downloader, "GetURLFileSize", new object?[] { "http://h/app.apk" }, 1234, 1234),
        ["InstallApp"] = new(s => { s.InstallApp("/save/app.apk"); return null; }, Global, "InstallApp", new[] { Activity, "/save/app.apk" }, null, null),
        ["FullNotchScreen"] = new(s => { s.FullNotchScreen(); return null; }, Global, "FullNotchScreen", new[] { Activity }, null, null),
        ["JoinQQGroup"] = new(s => s.JoinQQGroup("group"), Global, "JoinQQGroup", new[] { Activity, "group" }, true, true),
        ["SetClipBoard"] = new(s => s.SetClipBoard("text"), Global, "SetClipBoardText", new[] { Activity, "text" }, true, true),
        ["GetMetaValue"] = new(s => s.GetMetaValue("key", "type"), Global, "GetMetaValue", new[] { Activity, "key", "type" }, "meta", "meta"),
        ["GetStringValue"] = new(s => s.GetStringValue("key", "type"), Global, "GetStringValue", new[] { Activity, "key", "type" }, "str", "str"),
        ["JumpToAppStore"] = new(s => s.JumpToAppStore(), Global, "JumpToAppStore", new[] { Activity }, false, false),
        ["InitLocalNotify"] = new(s => { s.InitLocalNotify("content"); return null; }, Notify, "Init", new[] { Activity, "content" }, null, null),
        ["IsDiskLowMemory"] = new(s => s.IsDiskLowMemory(), Global, "GetAvailbaleMemory", new[] { Activity }, 1L << 40, false),
        ["GetCountryCode"] = new(s => s.GetCountryCode(), Global, "getCountry", new[] { Activity }, "CN", "lan_CN"),
    };

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly RecordingJavaClasses sdk = new();

    public GameSDKTests()
    {
        AndroidStandIn.Install();
        sdk.Install(Global, ("InstallApp", 2), ("FullNotchScreen", 1), ("JoinQQGroup", 2), ("SetClipBoardText", 2), ("GetMetaValue", 3),
            ("GetStringValue", 3), ("JumpToAppStore", 1), ("GetAvailbaleMemory", 1), ("getCountry", 1));
        sdk.Install(Downloader, ("Download", 5), ("GetURLFileSize", 1));
        sdk.Install(Notify, ("Init", 2));
    }

    public void Dispose() => session.Dispose();

    public static TheoryData<string> Operations => new(Cases.Keys);

    public static TheoryData<string> PassingOperations => new(Cases.Keys.Where(k => k != "InitLocalNotify"));

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_calls_its_class_and_method_with_the_arguments_in_order_and_maps_the_result(string operation)
    {
        var c = Cases[operation];
        sdk.Answer(c.ClassName, c.Method, c.Answer);

        var result = c.Run(GameSDK.Singleton);

        Assert.Equal(c.Expected, result);
        var call = Assert.Single(sdk.Calls);
        Assert.Equal((c.ClassName, c.Method), (call.ClassName, call.Method));
        var activity = AndroidBrigde.Singleton.GetCurrentActivity(true);
        Assert.NotNull(activity);
        Assert.Equal(c.Args.Length, call.Args.Length);
        for (var i = 0; i < c.Args.Length; i++)
        {
            if (ReferenceEquals(c.Args[i], Activity))
            {
                Assert.Same(activity, call.Args[i]);
            }
            else
            {
                Assert.Equal(c.Args[i], call.Args[i]);
            }
        }

        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Theory]
    [MemberData(nameof(PassingOperations))]
    public void Every_operation_but_local_notify_passes_a_java_failure_on(string operation)
    {
        var c = Cases[operation];
        sdk.Fail(c.ClassName, c.Method);
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => c.Run(GameSDK.Singleton)).JavaClassName);

        JavaBridge.Unregister(c.ClassName);
        GameSDK.ResetForTests();
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => c.Run(GameSDK.Singleton)).JavaClassName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Local_notify_logs_a_java_failure_and_goes_on(bool classMissing)
    {
        if (classMissing)
        {
            JavaBridge.Unregister(Notify);
        }
        else
        {
            sdk.Fail(Notify, "Init");
        }

        GameSDK.Singleton.InitLocalNotify("content");

        var error = Assert.Single(session.Engine.Logged(LogKind.Error));
        Assert.Contains(classMissing ? "java.lang.ClassNotFoundException: com.marn.gamesdk.Notify" : "Init failed on purpose", error);
        Assert.Contains(nameof(GameSDK.InitLocalNotify), error);
    }

    [Fact]
    public void No_cached_activity_still_calls_with_a_null_activity()
    {
        JavaBridge.Unregister(AndroidBrigde.PlayerClassName);
        GameSDK.Singleton.FullNotchScreen();
        var call = Assert.Single(sdk.Calls);
        Assert.Null(call.Args[0]);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("zh_CN", "zh_CN")]
    [InlineData("_", "_")]
    [InlineData("CN", "lan_CN")]
    [InlineData("us", "lan_us")]
    public void Country_codes(string? reported, string expected)
    {
        sdk.Answer(Global, "getCountry", reported);
        Assert.Equal(expected, GameSDK.Singleton.GetCountryCode());
    }

    [Theory]
    [InlineData(0L, true)]
    [InlineData(3_145_727L, true)]
    [InlineData(3_145_728L, false)]
    [InlineData(long.MaxValue, false)]
    public void Low_storage_is_below_three_mebibytes(long free, bool low)
    {
        sdk.Answer(Global, "GetAvailbaleMemory", free);
        Assert.Equal(low, GameSDK.Singleton.IsDiskLowMemory());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0, false)]
    [InlineData(NetworkReachability.ViaCarrierData, 2, false)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, 1, true)]
    public void Network_type_follows_the_reachability(NetworkReachability reachability, int type, bool wifi)
    {
        Platform.Reachability = reachability;
        Assert.Equal(type, GameSDK.Singleton.GetNetworkType());
        Assert.Equal(wifi, GameSDK.Singleton.IsWifi());
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void Answers_without_the_sdk()
    {
        var facade = GameSDK.Singleton;
        facade.ShowPartnerWebView("content");
        Assert.Equal(string.Empty, facade.GetDetailModel());
        Assert.False(Platform.QuitRequested);
        facade.QuitGame();
        Assert.True(Platform.QuitRequested);
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void The_downloader_handle_is_kept_and_the_other_classes_are_released()
    {
        sdk.Answer(Downloader, "GetURLFileSize", 1);
        sdk.Answer(Global, "JumpToAppStore", true);
        var facade = GameSDK.Singleton;
        facade.GetURLFileSize("u");
        facade.DownloadAndSaveApp("u", "p", "o", "f");
        Assert.Equal(2, JavaBridge.OpenHandles);

        JavaBridge.Unregister(Downloader);
        facade.GetURLFileSize("u");

        facade.InstallApp("p");
        facade.InitLocalNotify("c");
        facade.JumpToAppStore();
        Assert.Equal(2, JavaBridge.OpenHandles);
        Assert.Equal(6, sdk.Calls.Count);
    }

    [Fact]
    public void The_desktop_stand_in_answers_through_the_facade()
    {
        AndroidStandIn.Install();
        AndroidStandIn.Country = "CN";
        var facade = GameSDK.Singleton;
        Assert.True(facade.SetClipBoard("copied"));
        Assert.Equal("copied", session.Engine.Backend.ClipboardText);
        Assert.Equal("lan_CN", facade.GetCountryCode());
        Assert.False(facade.IsDiskLowMemory());
        Assert.True(facade.JoinQQGroup("key"));
        facade.InstallApp("/p/app.apk");
        facade.FullNotchScreen();
        facade.InitLocalNotify("daily");
        Assert.False(facade.JumpToAppStore());
        Assert.Equal(new[] { "/p/app.apk" }, AndroidStandIn.Installs);
        Assert.Equal(new[] { "key" }, AndroidStandIn.GroupJoins);
        Assert.Equal(new[] { "daily" }, AndroidStandIn.Notifications);
        Assert.Equal(1, AndroidStandIn.NotchScreenCalls);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    private sealed record Case(Func<GameSDK, object?> Run, string ClassName, string Method, object?[] Args, object? Answer, object? Expected);
}
