using System.Net;
using Base;
using Base.StartUp;
using ContentBuilder;
using DemoServices;
using Engine;
using Framework.Tests.ContentBuilding;

namespace Framework.Tests.StartUp;

/// <summary>
/// The web loader and the two version fetchers with the engine's real web fetch against the demo content server on
/// loopback, serving the remote folder built from the sample content, with the sample package's configuration.
/// </summary>
public sealed class RemoteFetchLoopbackTests : IAsyncLifetime
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly List<string> calls = new();
    private ContentServer server = null!;

    public async Task InitializeAsync()
    {
        var content = Path.Combine(PackageBuilderTests.RepositoryRoot(), "samples", "content");
        var folder = Path.Combine(session.Engine.Root, "remote");
        RemoteContentBuilder.Build(content, folder);
        File.WriteAllBytes(Path.Combine(folder, "big.bin"), new byte[200_000]);
        server = await ContentServer.StartAsync(IPAddress.Loopback, 0, folder);
        session.AddRoutineManager();
        PackageBuilder.Build(content, Platform.PackageFolder);
        ChannelManager.Init();
        LocalConfig.Singleton.SetAddressValue(SampleConfig.DemoHttpPortPlaceholder, server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LocalConfig.Singleton.Init();
    }

    public async Task DisposeAsync()
    {
        session.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public void The_version_configuration_is_fetched_and_read_from_the_sample_content()
    {
        var config = VersionConfig.Singleton;
        config.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        config.CheckUpdate(() => calls.Add("loaded"), false);
        RunUntil(() => calls.Count == 1);

        Assert.Equal(1, config.AppVersion);
        Assert.Equal(2, config.ForceResVersion);
        Assert.False(VersionConfig.IsUnderMark);
        Assert.Equal(server.BaseUrl + "force/1001/demo/files/{0}/", Assert.Single(config.ForceDownloadUrlList));
        Assert.Equal(server.BaseUrl + "serverlist/{0}/{1}/server_list{2}.json", Assert.Single(config.ServerListUrlList));
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("GET /config/1001/demo/version_config.json?", request);
    }

    [Fact]
    public void The_re_check_reads_the_encrypted_form()
    {
        server.ConfigForm = ConfigForm.Aes;
        var checker = VersionConfigChecker.Singleton;
        checker.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        checker.CheckUpdate(() => calls.Add("outdated"), false);
        RunUntil(() => checker.Success || session.Engine.Logged(LogKind.Error).Count > 1);

        Assert.True(checker.Success);
        Assert.Equal(1, checker.AppVersion);
        Assert.Empty(calls);
        Assert.DoesNotContain('{', checker.Content);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("404", false)]
    [InlineData("500", false)]
    [InlineData("cut", false)]
    [InlineData("slow", true)]
    public void The_web_loader_reports_what_the_server_does(string fault, bool ok)
    {
        var fetched = FaultyFetch(fault);
        RunUntil(() => calls.Count == 1);

        Assert.Equal([(ok ? "ok " : "failed ") + (ok ? fetched : "null")], calls);
    }

    [Fact]
    public void A_stalled_body_times_out_on_the_real_clock()
    {
        GameTime.TimeScale = 0f;
        server.Faults["/big.bin"] = ContentFault.Stall();
        Download("big.bin");
        RunUntil(() => server.Requests.Count == 1);
        // The first poll starts the stall clock; more than five real seconds without a byte end the fetch.
        session.Step(1, 3);
        session.Step(1, 3);
        Assert.Empty(calls);
        session.Step(1, 3);
        session.Step(2);

        Assert.Equal(["failed null"], calls);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith(WWWLoader.TimeOutText + ",5,", StringComparison.Ordinal));
    }

    private string FaultyFetch(string fault)
    {
        switch (fault)
        {
            case "404":
                server.Faults["/big.bin"] = ContentFault.NotFound;
                break;
            case "500":
                server.Faults["/big.bin"] = ContentFault.ServerError;
                break;
            case "cut":
                server.Faults["/big.bin"] = ContentFault.CutBody(100_000);
                break;
            case "slow":
                server.Faults["/big.bin"] = ContentFault.SlowBody(50_000, TimeSpan.FromMilliseconds(5));
                break;
        }

        Download("big.bin");
        return "200000";
    }

    private void Download(string path) =>
        WWWLoader.Singleton.Download(server.BaseUrl + path, (_, ok, body) => calls.Add((ok ? "ok " : "failed ") + (body?.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null")), null, "1");

    private void RunUntil(Func<bool> done) => session.RunUntilBackground(done, () => "calls: " + string.Join(" | ", calls) + "; errors: " + string.Join(" | ", session.Engine.Logged(LogKind.Error)));
}
