/*
 * Starts the content and game servers together through DemoServicesHost and checks the answers
 * that the content server makes at run time. Get and Status send requests to the content server's
 * own address, Get for answers that must succeed and Status for those that must be refused. Marked
 * devices and uploaded history live in the server's Dynamic object, and each test gets a new host
 * and folder, so nothing carries over between tests.
 */
using System.Net;
using Base.StartUp;
using ContentBuilder;
using DemoServices;
using Engine;
using Framework.Tests.ContentBuilding;

namespace Framework.Tests.DemoServicesTests;

/// <summary>The content server's device marker, played-server history and filled placeholders, over the sample remote content.</summary>
public sealed class DynamicAnswersTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gameclient-dynamic-test-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient client = new();
    private DemoServicesHost services = null!;

    private ContentServer Server => services.Content;

    public async Task InitializeAsync()
    {
        RemoteContentBuilder.Build(Path.Combine(PackageBuilderTests.RepositoryRoot(), "samples", "content"), folder);
        // Both ports are 0, so the system chooses them. The documents can't hold them beforehand
        // and the server has to fill them in.
        services = await DemoServicesHost.StartAsync(IPAddress.Loopback, 0, 0, folder);
    }

    public async Task DisposeAsync()
    {
        await services.DisposeAsync();
        client.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task The_marker_answers_true_only_for_a_marked_device()
    {
        // The device must be marked before the request. A device that was never entered answers
        // false, while a path without a device is a bad request and not a false.
        Server.Dynamic.MarkedDevices["dev-1"] = true;
        Assert.Equal("{\"ip\":\"127.0.0.1\",\"mark\":\"true\"}", await Get("mark/1001/dev-1"));
        Assert.Equal("{\"ip\":\"127.0.0.1\",\"mark\":\"false\"}", await Get("mark/1001/dev-2"));
        Assert.Equal(HttpStatusCode.BadRequest, await Status("mark/1001"));
    }

    [Fact]
    public async Task The_history_starts_from_the_sample_and_keeps_uploads_by_server()
    {
        // The sample gives "player" one record, for server 2. An unknown user gets an empty list,
        // not an error.
        Assert.Contains("\"serverId\":\"2\"", await Get("history/get?user=player&role=0&record=0"));
        Assert.Equal("[]", await Get("history/get?user=nobody&role=0&record=0"));

        var record = new ServerHistoryInfo { roleId = 7, roleName = "A", serverId = 1, loginTime = 5 }.ToJson().ToJson();
        // The record is JSON inside a query string, so its quotes and braces must be escaped.
        Assert.Equal("{\"result\":0}", await Get("history/upload?user=player&role=7&record=" + Uri.EscapeDataString(record)));
        var list = JsonDoc.Parse(await Get("history/get?user=player&role=0&record=0"));
        // The upload for server 1 joins the sample's record for server 2 instead of replacing it.
        Assert.Equal(["1", "2"], list.Children.Select(r => r["serverId"].Value));
        Assert.Single(Server.Dynamic.Uploads);
    }

    /// <summary>
    /// In order: a user name with path characters, no user at all, a record that is an array and
    /// not an object, a record that is not JSON, and an unknown action.
    /// </summary>
    [Theory]
    [InlineData("history/get?user=../x&role=0&record=0")]
    [InlineData("history/get?role=0&record=0")]
    [InlineData("history/upload?user=player&role=0&record=[1]")]
    [InlineData("history/upload?user=player&role=0&record=notjson")]
    [InlineData("history/drop?user=player")]
    public async Task Bad_history_requests_are_refused(string path) =>
        Assert.Equal(HttpStatusCode.BadRequest, await Status(path));

    [Fact]
    public async Task The_documents_name_the_running_services_in_both_forms_of_the_configuration()
    {
        var list = JsonDoc.Parse(await Get("serverlist/1001/demo/server_list.json"));
        Assert.Equal(services.Game.Port, list["servers"][0]["servers"][0]["port"].AsInt);

        var plain = JsonDoc.Parse(await Get("config/1001/demo/version_config.json"));
        // The address and port are filled in, but {0} and {1} must stay as they are, because the
        // reader of the configuration fills them later. The marker test shows the finished shape,
        // mark/1001/dev-1.
        Assert.Equal("http://127.0.0.1:" + Server.Port + "/mark/{0}/{1}", plain["markUrl"].Value);

        using var request = new HttpRequestMessage(HttpMethod.Get, Server.BaseUrl + "config/1001/demo/version_config.json");
        request.Headers.Add(ContentServer.ConfigFormHeader, "aes");
        using var response = await client.SendAsync(request);
        var aes = StartupManager.Decrypt(await response.Content.ReadAsStringAsync(), Platform.Identifier, StartupManager.VersionConfigIv);
        // The encrypted answer must be made from the filled text. An encrypted copy with open
        // placeholders would give a different loginUrl here.
        Assert.Equal(plain["loginUrl"].Value, JsonDoc.Parse(aes)["loginUrl"].Value);
    }

    private async Task<string> Get(string path)
    {
        // BaseUrl already ends with a slash, so paths are given without a leading one.
        using var response = await client.GetAsync(Server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    private async Task<HttpStatusCode> Status(string path)
    {
        using var response = await client.GetAsync(Server.BaseUrl + path);
        return response.StatusCode;
    }
}
