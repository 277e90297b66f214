/*
 * Runs a ContentServer on the loopback address over a temporary folder and checks its answers
 * through a real HttpClient. Setup builds the folder from the sample content, adds two small files
 * and then starts the server, so each test has its own folder and port. Tests change the server's
 * form or its faults by path and then send requests; the folder is deleted only after the server
 * has stopped.
 */
using System.Net;
using Base.StartUp;
using ContentBuilder;
using DemoServices;
using Engine;
using Framework.Tests.ContentBuilding;

namespace Framework.Tests.DemoServicesTests;

/// <summary>The demo content server over the remote folder that the content builder writes from the sample content.</summary>
public sealed class ContentServerTests : IAsyncLifetime
{
    private const string ConfigPath = "/config/1001/demo/version_config.json";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "gameclient-remote-test-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient client = new();
    private ContentServer server = null!;
    private string plain = string.Empty;

    public async Task InitializeAsync()
    {
        var content = Path.Combine(PackageBuilderTests.RepositoryRoot(), "samples", "content");
        // Build returns the relative paths it wrote, and the tests depend on this one.
        Assert.Contains("config/1001/demo/version_config.json", RemoteContentBuilder.Build(content, folder));
        // The expected text comes from the sample source and not from the built folder, so a
        // change made by the builder would be noticed too.
        plain = File.ReadAllText(Path.Combine(content, "remote", "version_config.json"));
        File.WriteAllText(Path.Combine(folder, "notice.txt"), "公告");
        File.WriteAllText(Path.Combine(folder, ".hidden"), "no");
        // Port 0 lets the system pick a free port, so requests must be built from BaseUrl. It ends
        // with a slash, which is why paths lose their leading one.
        server = await ContentServer.StartAsync(IPAddress.Loopback, 0, folder);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        client.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The last value tells whether the answer must be encrypted. A form named in the request
    /// header wins over the server's own setting, and without the header the setting decides.
    /// </summary>
    [Theory]
    [InlineData(ConfigForm.Plain, null, false)]
    [InlineData(ConfigForm.Plain, "aes", true)]
    [InlineData(ConfigForm.Aes, null, true)]
    [InlineData(ConfigForm.Aes, "plain", false)]
    public async Task The_version_configuration_comes_in_the_form_the_server_or_the_request_chooses(ConfigForm form, string? asked, bool aes)
    {
        server.ConfigForm = form;
        // The number after the question mark must not take part in finding the file.
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + ConfigPath.TrimStart('/') + "?639030000000000000");
        if (asked != null)
        {
            request.Headers.Add(ContentServer.ConfigFormHeader, asked);
        }

        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(plain, aes ? StartupManager.Decrypt(text, Platform.Identifier, StartupManager.VersionConfigIv) : text);
        Assert.NotEqual(aes, text.TrimStart().StartsWith('{'));
    }

    /// <summary>
    /// A folder and a name starting with a dot both count as not found. HttpClient resolves the
    /// plain "/config/../" itself before sending, so that row asks for /notice.txt; the rows with
    /// encoded dots point outside the folder and must give 404.
    /// </summary>
    [Theory]
    [InlineData("/notice.txt", HttpStatusCode.OK)]
    [InlineData("/nothing.json", HttpStatusCode.NotFound)]
    [InlineData("/config", HttpStatusCode.NotFound)]
    [InlineData("/.hidden", HttpStatusCode.NotFound)]
    [InlineData("/config/../notice.txt", HttpStatusCode.OK)]
    [InlineData("/%2e%2e/etc/passwd", HttpStatusCode.NotFound)]
    [InlineData("/config/%2e%2e%2f%2e%2e%2fetc/passwd", HttpStatusCode.NotFound)]
    [InlineData("/config/1001/demo/version_config.json.aes", HttpStatusCode.OK)]
    public async Task Only_files_inside_the_folder_are_served(string path, HttpStatusCode status)
    {
        using var response = await client.GetAsync(server.BaseUrl + path.TrimStart('/'));

        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task Head_gives_the_length_and_other_methods_are_refused()
    {
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.BaseUrl + "notice.txt"));
        using var post = await client.PostAsync(server.BaseUrl + "notice.txt", new ByteArrayContent([1]));

        // The two characters take three bytes each in UTF-8, and File.WriteAllText adds no byte
        // order mark.
        Assert.Equal(6, head.Content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task A_path_can_answer_an_error_status(int status)
    {
        // Faults are keyed by the path with its leading slash.
        server.Faults[ConfigPath] = status == 404 ? ContentFault.NotFound : ContentFault.ServerError;

        using var response = await client.GetAsync(server.BaseUrl + ConfigPath.TrimStart('/'));

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_cut_body_ends_the_connection_early_and_a_slow_body_arrives_whole()
    {
        server.Faults["/notice.txt"] = ContentFault.CutBody(2);
        // Any exception type is accepted, as the client may report the lost connection in
        // different ways.
        await Assert.ThrowsAnyAsync<Exception>(() => client.GetByteArrayAsync(server.BaseUrl + "notice.txt"));

        // This replaces the fault set above for the same path, so the second request gets the
        // whole body, only slowly.
        server.Faults["/notice.txt"] = ContentFault.SlowBody(1, TimeSpan.FromMilliseconds(1));
        Assert.Equal("公告", await client.GetStringAsync(server.BaseUrl + "notice.txt"));
        Assert.Contains("GET /notice.txt", server.Requests);
    }
}
