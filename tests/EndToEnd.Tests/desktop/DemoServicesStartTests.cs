/*
 * Checks where the client gets its configuration from: demo services started inside the process by
 * default, or a remote base address that starts nothing. Each test works on a package built from
 * the repository's sample content in the constructor. Apply has to run before LocalConfig is
 * initialised, because the addresses read afterwards must reflect its choice.
 */
using Base;
using Base.StartUp;
using Client;
using ContentBuilder;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The client's embedded default (demo services in-process, the sample configuration pointed at them) and --remote.</summary>
public sealed class DemoServicesStartTests : IDisposable
{
    private readonly HeadlessSession session;
    private readonly List<string> warnings = new();

    public DemoServicesStartTests()
    {
        FrameworkReset.All();
        session = HeadlessSession.Start();
        PackageBuilder.Build(Path.Combine(RepositoryRoot(), "samples", "content"), Platform.PackageFolder);
        ChannelManager.Init();
    }

    public void Dispose()
    {
        FrameworkReset.All();
        session.Dispose();
    }

    /// <summary>
    /// A closing slash is added only when missing, so relative paths can be appended directly.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.test/game", "http://cdn.test/game/")]
    [InlineData("https://cdn.test/", "https://cdn.test/")]
    public void The_remote_base_address_is_read_with_its_closing_slash(string given, string read)
    {
        Assert.Equal(read, ClientCommandLine.Parse(["--remote", given], out _)!.RemoteBaseUrl);
        Assert.Null(ClientCommandLine.Parse([], out _)!.RemoteBaseUrl);
    }

    [Fact]
    public async Task By_default_the_demo_services_start_on_loopback_and_serve_the_sample_configurations_address()
    {
        // Declared outside the using block so that the folder can still be checked once the
        // services are disposed.
        string folder;
        using (var started = DemoServicesStart.Apply(null, warnings.Add))
        {
            Assert.NotNull(started);
            Assert.Empty(warnings);
            LocalConfig.Singleton.Init();
            var address = UrlFor(LocalConfig.Singleton.ConfigUrlList[0]);
            Assert.StartsWith("http://127.0.0.1:" + started!.Services.Content.Port + "/config/1001/demo/", address);

            using var client = new HttpClient();
            // The query must not stop the server from finding the file.
            var text = await client.GetStringAsync(address + "?1");
            Assert.Equal(1, JsonDoc.Parse(text)["app"].AsInt);
            Assert.NotEqual(0, started.Services.Game.Port);
            folder = started.Services.Content.Root;
        }

        // Disposing the services also deletes the folder they served.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_remote_base_address_starts_nothing_and_becomes_the_channel_prefix()
    {
        Assert.Null(DemoServicesStart.Apply("http://cdn.test/game/", warnings.Add));
        LocalConfig.Singleton.Init();

        Assert.Equal("http://cdn.test/game/", LocalConfig.Singleton.GetChannelUrl(0));
        // The prefix joins the path with its placeholders still unfilled, and no second address
        // remains beside it.
        Assert.Equal("http://cdn.test/game/config/{0}/{1}/version_config.json", Assert.Single(LocalConfig.Singleton.ConfigUrlList));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Fills {0} with the channel and {1} with the tag: "config/{0}/{1}/" becomes
    /// "config/1001/demo/" for the sample.
    /// </summary>
    private static string UrlFor(string template) =>
        template.Replace("{0}", ChannelManager.Channel, StringComparison.Ordinal).Replace("{1}", LocalConfig.Singleton.ConfigTag, StringComparison.Ordinal);

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file, so the build
        // output must lie inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no GameClient.sln above " + AppContext.BaseDirectory);
    }
}
