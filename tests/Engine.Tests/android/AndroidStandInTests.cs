using Engine;

namespace Engine.Tests.Android;

/// <summary>
/// The test framework creates a new instance for each test and disposes it afterwards, so each one
/// gets a fresh session.
/// </summary>
public sealed class AndroidStandInTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the session has already started
    /// when Install is called.
    /// </summary>
    private readonly HeadlessSession session = HeadlessSession.Start();

    public AndroidStandInTests() => AndroidStandIn.Install();

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_current_activity_gives_package_name_and_version_code()
    {
        Platform.Identifier = "com.example.game";
        AndroidStandIn.VersionCode = 42;
        // These handles use block scopes instead of lasting to the end of the method, because the
        // count of open handles is checked after the block.
        using (var player = new JavaClass(AndroidStandIn.PlayerClassName))
        using (var activity = player.GetStatic<JavaObject>("currentActivity"))
        {
            Assert.Equal(AndroidStandIn.ActivityClassName, activity.ClassName);
            var name = activity.Call<string>("getPackageName");
            Assert.Equal("com.example.game", name);
            using var manager = activity.Call<JavaObject>("getPackageManager");
            using (var info = manager.Call<JavaObject>("getPackageInfo", name, 0))
            {
                Assert.Equal(42, info.Get<int>("versionCode"));
                Assert.Equal(name, info.Get<string>("packageName"));
            }

            // Asking for a package other than the current identifier must surface as a Java
            // exception; the dollar sign in its class name is Java's form for a nested class.
            var missing = Assert.Throws<JavaException>(() => manager.Call<JavaObject>("getPackageInfo", "com.other", 0));
            Assert.Equal("android.content.pm.PackageManager$NameNotFoundException", missing.JavaClassName);

            activity.Call("EngineRunning");
            activity.Call("EngineRunning");
            Assert.Equal(2, AndroidStandIn.EngineRunningCalls);
        }

        // Zero is reached only if the activity, the manager, the package info and the class handle
        // have all been released, including after the call that threw.
        Assert.Equal(0, JavaBridge.OpenHandles);
    }

    [Fact]
    public void The_storage_environment_points_into_the_data_folder()
    {
        using var environment = new JavaClass(AndroidStandIn.EnvironmentClassName);
        Assert.Equal("mounted", environment.CallStatic<string>("getExternalStorageState"));
        Assert.Equal("mounted", environment.GetStatic<string>("MEDIA_MOUNTED"));
        using (var directory = environment.CallStatic<JavaObject>("getExternalStorageDirectory"))
        {
            var path = directory.Call<string>("getPath");
            Assert.Equal(Path.Combine(Platform.DataFolder, "external"), path);
            Assert.True(Directory.Exists(path));
        }

        // The state changes after the class handle was made and first read, so this shows that
        // each call returns the current value, not a stored one.
        AndroidStandIn.StorageState = "removed";
        Assert.Equal("removed", environment.CallStatic<string>("getExternalStorageState"));
    }

    [Fact]
    public void Global_does_the_desktop_thing_or_records_the_request()
    {
        var opened = new List<string>();
        // Addresses go into a list instead of being opened, so the test can compare them and
        // starts no browser.
        Platform.AddressOpener = opened.Add;
        Platform.Identifier = "com.example.game";
        AndroidStandIn.SetMetaValue("CHANNEL", "42");
        AndroidStandIn.SetStringValue("app_name", "Game");
        AndroidStandIn.Country = "CN";
        using var player = new JavaClass(AndroidStandIn.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var global = new JavaClass(AndroidStandIn.GlobalClassName);

        Assert.True(global.CallStatic<bool>("SetClipBoardText", activity, "copied"));
        Assert.Equal("copied", session.Backend.ClipboardText);

        global.CallStatic("InstallApp", activity, "/tmp/app.apk");
        global.CallStatic("FullNotchScreen", activity);
        Assert.True(global.CallStatic<bool>("JoinQQGroup", activity, "group-key"));
        Assert.Equal("42", global.CallStatic<string>("GetMetaValue", activity, "CHANNEL", "string"));
        // A key that was not set gives an empty string, not null or an exception.
        Assert.Equal(string.Empty, global.CallStatic<string>("GetMetaValue", activity, "ABSENT", "string"));
        Assert.Equal("Game", global.CallStatic<string>("GetStringValue", activity, "app_name", "string"));
        Assert.Equal("CN", global.CallStatic<string>("getCountry", activity));
        Assert.True(global.CallStatic<long>("GetAvailbaleMemory", activity) > 0);

        // With no store address set, the jump falls back to a market address built from the
        // identifier.
        Assert.True(global.CallStatic<bool>("JumpToAppStore", activity));
        Assert.Equal(new[] { "market://details?id=com.example.game" }, opened);
        AndroidStandIn.StoreAddress = "https://store.example/game";
        Assert.True(global.CallStatic<bool>("JumpToAppStore", activity));
        // Without an opener the jump reports false, and it is not recorded either: three jumps are
        // tried, yet StoreJumps is expected to hold two addresses.
        Platform.AddressOpener = null;
        Assert.False(global.CallStatic<bool>("JumpToAppStore", activity));

        using (var notify = new JavaClass(AndroidStandIn.NotifyClassName))
        {
            notify.CallStatic("Init", activity, "{\"daily\":1}");
        }

        // The recorded requests are compared as whole lists, so an extra, missing or reordered
        // entry fails as well as a wrong one.
        Assert.Equal(new[] { "/tmp/app.apk" }, AndroidStandIn.Installs);
        Assert.Equal(1, AndroidStandIn.NotchScreenCalls);
        Assert.Equal(new[] { "group-key" }, AndroidStandIn.GroupJoins);
        Assert.Equal(new[] { "market://details?id=com.example.game", "https://store.example/game" }, AndroidStandIn.StoreJumps);
        Assert.Equal(new[] { "{\"daily\":1}" }, AndroidStandIn.Notifications);
        // The install request must also reach the log, where the path shows which package was
        // asked for.
        Assert.Contains(session.Logged(LogKind.Log), line => line.Contains("/tmp/app.apk", StringComparison.Ordinal));
    }

    [Fact]
    public void The_country_defaults_to_the_system_region()
    {
        using var global = new JavaClass(AndroidStandIn.GlobalClassName);
        // The null is wrapped in an array because a bare null would be taken as the whole argument
        // array, not as one null argument.
        var country = global.CallStatic<string>("getCountry", new object?[] { null });
        // The invariant culture has an empty name and no country, so an empty string is expected
        // for it.
        var region = System.Globalization.CultureInfo.CurrentCulture.Name.Length == 0
            ? string.Empty
            : System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName;
        // IV is the code .NET gives the invariant region; it names no country, so it too must come
        // back as an empty string.
        Assert.Equal(region == "IV" ? string.Empty : region, country);
    }

    [Fact]
    public void The_clipboard_needs_a_running_engine()
    {
        // The host is shut down by hand first, so the call meets a stopped engine and must answer
        // false rather than throw.
        session.Host.Shutdown();
        using var global = new JavaClass(AndroidStandIn.GlobalClassName);
        Assert.False(global.CallStatic<bool>("SetClipBoardText", null, "lost"));
    }
}
