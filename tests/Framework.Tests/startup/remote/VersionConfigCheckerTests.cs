using System.Text;
using Base;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

/// <summary>The in-game re-check over a scripted fetch: when it calls back, both forms, failures keeping earlier values.</summary>
public sealed class VersionConfigCheckerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly FakeWWWFetcher fetcher;
    private readonly VersionConfigChecker checker;
    private int called;

    public VersionConfigCheckerTests()
    {
        session.AddRoutineManager();
        fetcher = FakeWWWFetcher.Install();

        // The package: app version 3, forced resources 5.
        LocalConfigFixture.Write("demo", "1001", "demo");
        checker = VersionConfigChecker.Singleton;
        checker.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
    }

    public void Dispose() => session.Dispose();

    public static TheoryData<string, bool, bool> Documents()
    {
        var table = new TheoryData<string, bool, bool>();
        foreach (var encrypted in new[] { false, true })
        {
            // document, encrypted, calls back
            table.Add("{\"app\":4,\"forceRes\":1,\"tipForceRes\":\"false\"}", encrypted, true);
            table.Add("{\"app\":4}", encrypted, true);
            table.Add("{\"app\":3,\"forceRes\":6,\"tipForceRes\":\"true\"}", encrypted, true);
            table.Add("{\"app\":3,\"forceRes\":6,\"tipForceRes\":\"false\"}", encrypted, false);
            table.Add("{\"app\":3,\"forceRes\":5,\"tipForceRes\":\"true\"}", encrypted, false);
            table.Add("{\"app\":2,\"forceRes\":9}", encrypted, false);
        }

        return table;
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void It_calls_back_only_for_a_newer_app_or_an_announced_newer_forced_update(string document, bool encrypted, bool callsBack)
    {
        Check(encrypted ? StartupManager.Encrypt(document, Platform.Identifier, StartupManager.VersionConfigIv) : document);

        Assert.True(checker.Success);
        Assert.Equal(callsBack ? 1 : 0, called);
        Assert.Equal(VersionConfig.ReadDocument(Encoding.UTF8.GetBytes(document))!["app"].AsInt, checker.AppVersion);
        Assert.Equal(encrypted ? StartupManager.Encrypt(document, Platform.Identifier, StartupManager.VersionConfigIv) : document, checker.Content);
    }

    [Fact]
    public void Every_key_is_read()
    {
        Check("{\"app\":4,\"forceApp\":\"true\",\"appStore\":\"https://store.test/a\",\"forceRes\":6,\"tipForceRes\":\"x\",\"forceForceRes\":\"TRUE\"}");

        Assert.Equal((4, true, true, 6, true, true), (checker.AppVersion, checker.IsForceUpdateApp, checker.AppStoreUpdateApp, checker.ForceResVersion, checker.TipForceResInGame, checker.IsForceUpdateResInGame));
    }

    [Theory]
    [InlineData("{\"forceRes\":9}")]
    [InlineData("garbage")]
    [InlineData(null)]
    public void A_document_without_app_or_a_failed_fetch_keeps_the_earlier_values(string? document)
    {
        Check("{\"app\":4,\"forceRes\":6}");
        called = 0;

        Check(document);

        Assert.False(checker.Success);
        Assert.Equal(0, called);
        Assert.Equal((4, 6), (checker.AppVersion, checker.ForceResVersion));
    }

    /// <summary>Starts a check and answers its fetch with the text, or fails it.</summary>
    private void Check(string? text)
    {
        checker.CheckUpdate(() => called++, false);
        session.Step(3);
        var fetch = fetcher.Fetches[^1];
        Assert.StartsWith("http://cdn.test/config/1001/demo/version_config.json?", fetch.Url);
        if (text == null)
        {
            fetch.Fail("refused");
        }
        else
        {
            fetch.Succeed(Encoding.UTF8.GetBytes(text));
        }

        session.Step(3);
    }
}
