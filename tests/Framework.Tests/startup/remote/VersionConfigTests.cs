using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

/// <summary>The version configuration over the web loader with a scripted fetch: keys, review mode, both forms, retries.</summary>
public sealed class VersionConfigTests : IDisposable
{
    private const string Address = "http://cdn.test/config/1001/demo/version_config.json";

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly FakeWWWFetcher fetcher;
    private readonly RecordingStartupViews views;
    private int called;

    public VersionConfigTests()
    {
        session.AddRoutineManager();
        fetcher = FakeWWWFetcher.Install();
        views = RecordingStartupViews.Install();
        LanguageConfig.neterror = "NET";
        LanguageConfig.checkForUpdate = "CK";
        LocalConfigFixture.Write("demo", "1001", "demo", ["http://cdn.test/", "http://cdn2.test/"], new() { ["flavour"] = "review" });
    }

    public void Dispose() => session.Dispose();

    public static TheoryData<string, string, string> Keys() => new()
    {
        // members besides "app", property, value read
        { "\"forceApp\":\"true\"", nameof(VersionConfig.IsForceUpdateApp), "True" },
        { "\"forceApp\":\"FALSE\"", nameof(VersionConfig.IsForceUpdateApp), "False" },
        { "\"forceApp\":\"x\"", nameof(VersionConfig.IsForceUpdateApp), "True" },
        { "\"forceApp\":\"\"", nameof(VersionConfig.IsForceUpdateApp), "False" },
        { "\"other\":1", nameof(VersionConfig.IsForceUpdateApp), "False" },
        { "\"appStore\":\"true\"", nameof(VersionConfig.AppStoreUpdateApp), "True" },
        { "\"appStore\":\"true\"", nameof(VersionConfig.AppStoreConfig), "true" },
        { "\"appStore\":\"https://store.test/app\"", nameof(VersionConfig.AppStoreUpdateApp), "True" },
        { "\"appStore\":\"https://store.test/app\"", nameof(VersionConfig.AppStoreConfig), "https://store.test/app" },
        { "\"forceRes\":\"12\",\"notice\":\"x\"", nameof(VersionConfig.ForceResVersion), "12" },
        { "\"forceRes\":\"12\",\"notice\":\"x\"", nameof(VersionConfig.NoticeVersion), "0" },
        { "\"maintain\":\"closed for a while\"", nameof(VersionConfig.MaintainDesc), "closed for a while" },
        { "\"other\":1", nameof(VersionConfig.NoticeUrlList), "http://cdn.test/ http://cdn2.test/" },
        { "\"noticeUrl\":\"notice/{0}.txt\"", nameof(VersionConfig.NoticeUrlList), "http://cdn.test/notice/{0}.txt http://cdn2.test/notice/{0}.txt" },
        { "\"serverListUrl\":\"https://other.test/sl.json\"", nameof(VersionConfig.ServerListUrlList), "https://other.test/sl.json" },
        { "\"forceDownloadUrl\":\"force/{0}/{1}/\"", nameof(VersionConfig.ForceDownloadUrlList), "http://cdn.test/force/1001/demo/{0}/ http://cdn2.test/force/1001/demo/{0}/" },
        { "\"backDownloadUrl\":\"https://b.test/{1}/{2}/{oops/\"", nameof(VersionConfig.BackDownloadUrlList), "https://b.test/demo/{2}/{oops/{0}/" },
        { "\"loginUrl\":\"https://h.test/history\",\"markUrl\":\"https://h.test/mark\"", nameof(VersionConfig.LoginUrlList), "https://h.test/history" },
        { "\"loginUrl\":\"https://h.test/history\",\"markUrl\":\"https://h.test/mark\"", nameof(VersionConfig.MarkUrlList), "https://h.test/mark" },
        { "\"countryGroup\":[{\"group\":\"eu\",\"value\":[\"de\"]},{\"group\":\"eu\",\"value\":[\"fr\",\"it\"]}]", nameof(VersionConfig.CountryGroup), "eu=[\"fr\",\"it\"]" },
        { "\"repair\":{\"resVersion\":2,\"all\":\"true\"}", nameof(VersionConfig.RepairJson), "{\"resVersion\":2,\"all\":\"true\"}" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_are_read_into_their_properties(string members, string property, string expected)
    {
        Fetch("{\"app\":7," + members + "}");

        var config = VersionConfig.Singleton;
        Assert.Equal(1, called);
        Assert.Equal(7, config.AppVersion);
        Assert.Equal(expected, Read(config, property));
    }

    public static TheoryData<string, bool, string?, bool> ReviewModes() => new()
    {
        // "underMark", a "gsArr" entry matches a build setting, "/underMark.txt" (null: none), review mode
        { "false", true, null, true },
        { "false", true, "0", false },
        { "false", false, "1", true },
        { "true", false, "", true },
        { "false", true, "1\n", false },
        { "true", false, null, true },
        { "false", false, null, false },
    };

    [Theory]
    [MemberData(nameof(ReviewModes))]
    public void The_review_mode_comes_from_the_flag_then_the_build_settings_then_the_data_file(string underMark, bool matches, string? file, bool review)
    {
        if (file != null)
        {
            File.WriteAllText(Platform.DataFolder + "/underMark.txt", file);
        }

        var value = matches ? "review" : "other";
        Fetch("{\"app\":1,\"underMark\":\"" + underMark + "\",\"gsArr\":[{\"key\":\"flavour\",\"value\":\"" + value + "\"}]}");

        Assert.Equal(review, VersionConfig.IsUnderMark);
        Assert.Equal(review, ResourceSeams.IsUnderMark());
    }

    [Fact]
    public void The_encrypted_form_is_read_with_the_package_identifier_and_the_byte_code_replaced()
    {
        var plain = "{\"app\":9,\"byteCode\":\"secret-zip\",\"serverList\":4}";
        Fetch(StartupManager.Encrypt(plain, Platform.Identifier, StartupManager.VersionConfigIv) + "\n");

        Assert.Equal(1, called);
        Assert.Equal(9, VersionConfig.Singleton.AppVersion);
        Assert.Equal(4, VersionConfig.Singleton.ServerListVersion);
        Assert.Equal("secret-zip", PathUtil.ByteCode);
        AssertNothingLogged(plain, "secret-zip", Platform.Identifier);
    }

    [Theory]
    [InlineData("{\"forceRes\":3}")]
    [InlineData("[1,2]")]
    [InlineData("not a document")]
    [InlineData("")]
    public void A_document_without_app_or_that_cannot_be_read_prompts_at_once_without_counting(string text)
    {
        var encrypted = StartupManager.Encrypt("{\"app\":1}", "com.other.app", StartupManager.VersionConfigIv);
        Fetch(text.Length == 0 ? encrypted : text);

        Assert.Equal(0, called);
        Assert.Equal(["Tip:CK", "SetProgress:-1", "ShowTip:NET"], views.Calls);
        Assert.Equal(0, VersionConfig.Singleton.FailedTimes);
        views.Yes!();
        session.Step(3);
        Assert.Equal(2, fetcher.Fetches.Count);
    }

    [Fact]
    public void Four_failed_passes_retry_silently_the_fifth_prompts_and_its_retry_starts_counting_again()
    {
        var config = Start();
        for (var pass = 1; pass <= 5; pass++)
        {
            FailPass();
            Assert.Equal(pass * 2, fetcher.Fetches.Count(f => f.IsDone));
            Assert.Equal(pass < 5 ? pass : 0, config.FailedTimes);
            Assert.Equal(pass == 5, views.Calls.Contains("ShowTip:NET"));
        }

        views.Yes!();
        session.Step();
        Assert.Equal(11, fetcher.Fetches.Count);
        Assert.Equal(Address + "?", fetcher.Fetches[^1].Url[..(Address.Length + 1)]);
        FailPass();
        Assert.Equal(1, config.FailedTimes);
        Assert.Equal(0, called);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    public void The_log_key_switches_the_facade_on_and_sets_the_engine_log(string log)
    {
        var wasWorking = Debuger.IsWorking();
        Fetch("{\"app\":1,\"log\":\"" + log + "\"}");

        Assert.Equal(log == "true" || wasWorking, Debuger.IsWorking());
        Assert.Equal(log == "true", EngineLog.Enabled);
    }

    [Fact]
    public void LocalInit_reads_the_data_folders_copy_or_logs_that_it_is_missing()
    {
        var config = VersionConfig.Singleton;
        config.CheckUpdate(() => called++, false);
        fetcher.Fetches.Clear();
        config.LocalInit();
        Assert.Equal(0, called);
        Assert.True(session.LoggedError(VersionConfig.LocalMissingText));

        File.WriteAllText(Platform.DataFolder + "/version_config.json", "{\"app\":5}");
        config.LocalInit();
        Assert.Equal(1, called);
        Assert.Equal(5, config.AppVersion);
        Assert.Empty(fetcher.Fetches);
    }

    internal static string Read(object target, string property)
    {
        var value = target.GetType().GetProperty(property)?.GetValue(target) ?? target.GetType().GetField(property)!.GetValue(target);
        return value switch
        {
            List<string> list => string.Join(" ", list),
            Dictionary<string, JsonDoc> map => string.Join(" ", map.Select(p => p.Key + "=" + p.Value.ToJson())),
            JsonDoc doc => doc.ToJson(),
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "null",
        };
    }

    private VersionConfig Start()
    {
        var config = VersionConfig.Singleton;
        config.Reset(-1);
        config.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        config.CheckUpdate(() => called++, false);
        return config;
    }

    /// <summary>Starts the fetch and answers its first address with the text.</summary>
    private void Fetch(string text)
    {
        Start();
        Assert.StartsWith(Address + "?", fetcher.Fetches[^1].Url);
        fetcher.Fetches[^1].Succeed(Encoding.UTF8.GetBytes(text));
        session.Step(3);
    }

    /// <summary>Fails every address of one pass.</summary>
    private void FailPass()
    {
        for (var i = 0; i < 2; i++)
        {
            session.Step(3);
            fetcher.Fetches.Last(f => !f.IsDone).Fail("refused");
            session.Step(3);
        }
    }


    private void AssertNothingLogged(params string[] secrets)
    {
        foreach (var (_, text) in session.Engine.Log)
        {
            foreach (var secret in secrets)
            {
                Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
            }
        }
    }
}
