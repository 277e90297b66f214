using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class LocalConfigTests : IDisposable
{
    private const string Prefixes = "[\"http://a/\",\"http://b/\"]";

    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    private static string CachePath => PathUtil.GetConfigPath() + "LocalConfig.json";

    /// <summary>(cached appVer, forceResVer; packaged appVer, forceResVer) → document in use, new, old, forced version in use.</summary>
    [Theory]
    [InlineData(null, null, "10", "5", "package", false, false, 5)]
    [InlineData("9", "5", "10", "5", "package", true, false, 5)]
    [InlineData("10", "5", "9", "5", "package", false, true, 5)]
    [InlineData("10.9", "5", "10.10", "5", "package", true, false, 5)]
    [InlineData("10", "5", "10", "7", "cache", true, false, 7)]
    [InlineData("10", "7", "10", "5", "cache", false, false, 7)]
    [InlineData("10", "5", "10", "5", "cache", false, false, 5)]
    [InlineData("10.0", "5", "10", "5", "cache", false, false, 5)]
    public void TheCachedCopyWinsWhileTheAppVersionIsUnchanged(string? cachedApp, string? cachedForce, string packagedApp, string packagedForce, string used, bool isNew, bool isOld, int forceVersion)
    {
        WritePackage(Doc(("formal", Profile(packagedApp, packagedForce, "package"))));
        if (cachedApp != null)
        {
            WriteCache(Doc(("formal", Profile(cachedApp, cachedForce!, "cache"))));
        }

        var config = LocalConfig.Singleton;
        config.Init();

        Assert.Equal(used, config.ConfigTag);
        Assert.Equal(isNew, config.IsNewApp);
        Assert.Equal(isOld, config.IsOldApp);
        Assert.Equal(forceVersion, config.LocalForceResVersion);
        Assert.Equal(int.Parse(packagedForce), config.OrignForceResVersion);
        Assert.Equal(LocalConfig.ReadVersionInt(new JsonDocValue(used == "package" ? packagedApp : cachedApp!)), config.LocalAppVersion);
        Assert.False(config.FullPackage);
        Assert.False(config.IsFake);
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("3.2.1", 3)]
    [InlineData("12.0", 12)]
    [InlineData(" 4 ", 4)]
    [InlineData("0.9", 0)]
    [InlineData("v2", 0)]
    [InlineData("", 0)]
    public void AVersionReadsAsAnIntegerByItsFirstPart(string text, int value)
    {
        Assert.Equal(value, LocalConfig.ReadVersionInt(new JsonDocValue(text)));
        Assert.Equal(value, LocalConfig.ReadVersionInt(JsonDoc.Parse("{\"v\":\"" + text + "\"}")["v"]));
    }

    [Theory]
    [InlineData("http://cdn/version.json", Prefixes, "http://cdn/version.json")]
    [InlineData("http://cdn/version.json", null, "http://cdn/version.json")]
    [InlineData("config/version.json", Prefixes, "http://a/config/version.json|http://b/config/version.json")]
    [InlineData(null, Prefixes, "http://a/|http://b/")]
    [InlineData("config/version.json", null, "")]
    public void UrlListsAreTheHttpSuffixAloneOrEachChannelPrefixWithTheSuffix(string? configUrl, string? prefixes, string expected)
    {
        var formal = Profile("1", "1", "t", configUrl);
        if (prefixes != null)
        {
            formal["channelUrl"] = JsonDoc.Parse("{\"editor\":" + prefixes + ",\"other\":[\"http://x/\"]}");
        }

        WritePackage(Doc(("formal", formal)));
        var config = LocalConfig.Singleton;
        config.Init();
        config.Init();

        Assert.Equal(expected, string.Join("|", config.ConfigUrlList));
        var list = new List<string> { "stale" };
        config.MakeUrlList("http://only/", list);
        Assert.Equal(new[] { "http://only/" }, list);
        config.MakeUrlList(string.Empty, list);
        Assert.Equal(prefixes == null ? 0 : 2, list.Count);
    }

    [Fact]
    public void ChannelPrefixesComeFromTheChannelAndFillTheHostsPlaceholders()
    {
        ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "channel.json"), "{\"current\":\"demo\",\"demo\":\"9\"}"u8.ToArray());
        var formal = Profile("1", "1", "t", "cfg/{0}/{1}.json");
        formal["channelUrl"] = JsonDoc.Parse("{\"editor\":[\"http://wrong/\"],\"demo\":[\"http://127.0.0.1:<PORT>/\",\"http://<HOST>:<PORT>/\"]}");
        WritePackage(Doc(("formal", formal)));
        ChannelManager.Init();
        var config = LocalConfig.Singleton;
        config.SetAddressValue("PORT", "5000");
        config.SetAddressValue("HOST", "localhost");
        config.SetAddressValue("PORT", "5123");

        config.Init();

        Assert.Equal(new[] { "http://127.0.0.1:5123/cfg/{0}/{1}.json", "http://localhost:5123/cfg/{0}/{1}.json" }, config.ConfigUrlList);
        Assert.Equal("http://localhost:5123/", config.GetChannelUrl(1));
        Assert.Equal("http://127.0.0.1:5123/", config.GetChannelUrl(2));
        Assert.Equal("http://127.0.0.1:5123/", config.GetChannelUrl(-1));
        Assert.Throws<ArgumentException>(() => config.SetAddressValue("a>b", "1"));

        // The cached copy keeps the placeholders: the next start may listen elsewhere.
        config.SaveToLocal(2);
        Assert.Contains("<PORT>", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(CachePath)));
    }

    [Fact]
    public void WithoutPrefixesTheChannelUrlIsEmpty()
    {
        WritePackage(Doc(("formal", Profile("1", "1", "t"))));
        LocalConfig.Singleton.Init();

        Assert.Equal(string.Empty, LocalConfig.Singleton.GetChannelUrl(0));
    }

    [Fact]
    public void SaveToLocalWritesTheDocumentThatTheNextInitUses()
    {
        var formal = Profile("3", "5", "tag");
        formal["setting"] = JsonDoc.Parse("{\"timestamp\":\"42\"}");
        WritePackage(Doc(("formal", formal)));
        var config = LocalConfig.Singleton;
        config.SaveToLocal(9);
        Assert.False(File.Exists(CachePath));

        config.Init();
        config.SaveToLocal(8);
        Assert.Equal(8, config.LocalForceResVersion);
        Assert.Equal("8", config.UsingProfile!["forceResVer"].Value);

        LocalConfig.ResetForTests();
        var next = LocalConfig.Singleton;
        next.Init();
        Assert.Equal(8, next.LocalForceResVersion);
        Assert.Equal(5, next.OrignForceResVersion);
        Assert.False(next.IsNewApp);
        Assert.Equal("42", next.GetSetting("timestamp"));
        Assert.Equal(string.Empty, next.GetSetting("missing"));
        Assert.Equal(JsonDocKind.Number, JsonBinary.LoadFromFile(CachePath)["formal"]["forceResVer"].Kind);
    }

    [Theory]
    [InlineData(new byte[] { 99, 1, 2 })]
    [InlineData(new byte[] { 2, 5, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 0, 0, 0, 0 })]
    public void AnUnreadableCacheIsLoggedAndThePackageIsUsed(byte[] cache)
    {
        WritePackage(Doc(("formal", Profile("2", "3", "package"))));
        ResFixtures.WriteFile(CachePath, cache);

        LocalConfig.Singleton.Init();

        Assert.Equal("package", LocalConfig.Singleton.ConfigTag);
        Assert.False(LocalConfig.Singleton.IsNewApp);
        Assert.False(LocalConfig.Singleton.IsOldApp);
        Assert.Equal(cache[0] != 1, session.Engine.Logged(LogKind.Error).Count > 0);
    }

    [Fact]
    public void AFailedSaveIsLoggedAndPromptedAndTheStateStays()
    {
        WritePackage(Doc(("formal", Profile("1", "1", "t"))));
        LocalConfig.Singleton.Init();
        Directory.CreateDirectory(CachePath);
        LanguageConfig.writeFileFailed = "WRITE";

        LocalConfig.Singleton.SaveToLocal(6);

        Assert.Equal(6, LocalConfig.Singleton.LocalForceResVersion);
        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Contains(errors, e => e.StartsWith("写入磁盘出错 LocalConfig,", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("LocalConfig,WRITE", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingPackageLeavesTheDefaults()
    {
        LocalConfig.Singleton.Init();

        Assert.True(LocalConfig.Singleton.FullPackage);
        Assert.Empty(LocalConfig.Singleton.ConfigUrlList);
        Assert.StartsWith(LocalConfig.MissingAssetText, session.Engine.Logged(LogKind.Error)[0]);
    }

    [Theory]
    [InlineData("test", "test-tag", true)]
    [InlineData("gone", "formal-tag", false)]
    [InlineData("formal", "formal-tag", false)]
    public void TheStoredProfileIsUsedAndOneThePackageLacksFallsBackToFormal(string stored, string tag, bool fake)
    {
        ResFixtures.LogWorking();
        WritePackage(Doc(("formal", Profile("1", "1", "formal-tag")), ("test", Profile("1", "1", "test-tag"))));
        StoredSettings.SetString(LocalConfig.LOCAL_CONF_KEY, stored);

        LocalConfig.Singleton.Init();

        Assert.Equal(tag, LocalConfig.Singleton.ConfigTag);
        Assert.Equal(fake, LocalConfig.Singleton.IsFake);
        Assert.Equal(fake, Debuger.PendingTexts().Contains("你发现了一个惊天大秘密,当前fake配置,test"));
    }

    [Fact]
    public void TheGestureCommandSwitchesTheProfileFromTheNextStart()
    {
        ResFixtures.LogWorking();
        WritePackage(Doc(("formal", Profile("1", "1", "formal-tag", cmd: "1,2,3,4")), ("test", Profile("1", "1", "test-tag", cmd: "4,3,2,1"))));
        Platform.ScreenWidth = ConsoleSession.Width;
        Platform.ScreenHeight = ConsoleSession.Height;
        var fakeTag = Platform.DataFolder + "/fake.tag";
        LocalConfig.Singleton.Init();
        Debuger.LogToGUI = true;

        Gesture(["4", "3", "2", "1"]);

        Assert.Equal("test", StoredSettings.GetString(LocalConfig.LOCAL_CONF_KEY));
        Assert.Equal("1", File.ReadAllText(fakeTag));
        Assert.True(LocalConfig.Singleton.IsFake);
        Assert.Equal("formal-tag", LocalConfig.Singleton.ConfigTag);
        Assert.Contains("你发现了一个秘密，已切换至fake配置，重启生效,test", Debuger.PendingTexts());

        LocalConfig.ResetForTests();
        LocalConfig.Singleton.Init();
        Assert.True(LocalConfig.Singleton.IsFake);
        Assert.Equal("test-tag", LocalConfig.Singleton.ConfigTag);

        Gesture(["1", "2", "3", "4"]);
        Assert.False(File.Exists(fakeTag));
        Assert.Equal("formal", StoredSettings.GetString(LocalConfig.LOCAL_CONF_KEY));
        Assert.False(LocalConfig.Singleton.IsFake);
        Assert.Contains("你已经切回Formal配置，重启生效", Debuger.PendingTexts());

        Gesture(["1", "2", "3"]);
        Assert.Equal("formal", StoredSettings.GetString(LocalConfig.LOCAL_CONF_KEY));
    }

    [Fact]
    public void AnotherInitWhileLoggingIsOnRegistersEachGestureCommandOnce()
    {
        ResFixtures.LogWorking();
        WritePackage(Doc(("formal", Profile("1", "1", "formal-tag", cmd: "1,2,3,4")), ("test", Profile("1", "1", "test-tag", cmd: "4,3,2,1"))));
        LocalConfig.Singleton.Init();
        LocalConfig.Singleton.Init();
        LocalConfig.Singleton.Init();

        foreach (var cmd in new[] { "1,2,3,4", "4,3,2,1" })
        {
            Assert.Single(Debuger.Instance!.triggerMap[cmd].GetInvocationList());
        }
    }

    /// <summary>Enters the quadrants on the console and evaluates them, as a release would.</summary>
    private static void Gesture(string[] quadrants)
    {
        var console = Debuger.Instance!;
        foreach (var q in quadrants)
        {
            console.addXiangXian(ConsoleSession.Centre(q));
        }

        console.checkTriggerShowGUI();
    }

    internal static JsonDoc Profile(string appVer, string forceResVer, string tag, string? configUrl = "cfg.json", string cmd = "")
    {
        var profile = new JsonDocObject
        {
            ["appVer"] = appVer,
            ["fullPackage"] = "false",
            ["configTag"] = tag,
            ["forceResVer"] = forceResVer,
        };
        if (configUrl != null)
        {
            profile["configUrl"] = configUrl;
        }

        if (cmd.Length > 0)
        {
            profile["cmd"] = cmd;
        }

        return profile;
    }

    private static JsonDoc Doc(params (string Name, JsonDoc Profile)[] profiles)
    {
        var doc = new JsonDocObject();
        foreach (var (name, profile) in profiles)
        {
            doc[name] = profile;
        }

        return doc;
    }

    private static void WritePackage(JsonDoc doc) =>
        ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "LocalConfig.json"), System.Text.Encoding.UTF8.GetBytes(doc.ToJson()));

    private static void WriteCache(JsonDoc doc) => JsonBinary.SaveToFile(doc, CachePath);
}
