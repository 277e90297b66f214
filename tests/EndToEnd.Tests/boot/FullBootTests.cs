/*
 * Runs the whole start-up headless against demo HTTP and game services hosted in this process. One
 * fixture builds the package once and the tests share it, while each test gets its own session and
 * services. A test prepares stored settings, served files or faults, calls Boot, then alternates
 * frames with short sleeps until a condition holds. It then checks the services' request log, the
 * client's windows and the loaded game's lobby, which is read by reflection.
 */
using System.Diagnostics;
using System.Reflection;
using Base;
using Base.StartUp;
using Client;
using DemoServices;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The sample package built once, with the compiled sample game, for the whole-boot tests.</summary>
public sealed class BuiltSamplePackage : IDisposable
{
    /// <summary>
    /// BuildPackage writes to the static Platform.PackageFolder, so that is pointed at the
    /// fixture's folder for the build and then put back.
    /// </summary>
    public BuiltSamplePackage()
    {
        Folder = Path.Combine(Path.GetTempPath(), "gameclient-fullboot-" + Guid.NewGuid().ToString("N"));
        var kept = Platform.PackageFolder;
        Platform.PackageFolder = Folder;
        SampleBoot.BuildPackage();
        Platform.PackageFolder = kept;
    }

    public string Folder { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
            // The key file lies beside the package folder, not in it, so the recursive delete
            // above does not reach it.
            File.Delete(Folder + ContentBuilder.SigningKey.DefaultSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder.
        }
    }
}

/// <summary>
/// The whole boot, headless, against the demo services started in this process: a first start downloads the
/// forced update, asks for a language and hands over, and the sample game logs in to the demo game server; a
/// second start downloads nothing; maintenance, a failing address and a server that is down.
/// </summary>
public sealed class FullBootTests : IClassFixture<BuiltSamplePackage>, IDisposable
{
    /// <summary>
    /// Starts with a slash because it serves both as the path in request lines and fault keys and,
    /// once trimmed, as a file path below the content root.
    /// </summary>
    private const string ConfigPath = "/config/1001/demo/version_config.json";
    private const string ForcedFiles = "/force/1001/demo/files/";

    private readonly HeadlessSession session;
    private readonly DemoServicesStart demo;

    public FullBootTests(BuiltSamplePackage package)
    {
        FrameworkReset.All();
        session = HeadlessSession.Start();
        // Set after the session has started and before any Boot, so that the client reads the
        // shared package.
        Platform.PackageFolder = package.Folder;
        AndroidStandIn.Install();
        demo = DemoServicesStart.Apply(null, _ => { }) ?? throw new InvalidOperationException("the demo services did not start");
    }

    private ContentServer Content => demo.Services.Content;

    public void Dispose()
    {
        // The framework is reset first, while the services and the session it works with still
        // exist.
        FrameworkReset.All();
        demo.Dispose();
        session.Dispose();
    }

    [Fact]
    public void A_first_start_updates_asks_for_a_language_and_the_game_logs_in_and_a_second_start_downloads_nothing()
    {
        Client.Program.Boot(debugMode: false);
        // No language has been stored in this test, so the picker must appear; the other tests
        // store one beforehand to get past it.
        RunUntil(() => session.Host.Ui.Find("SelectLanguageWindow/closeBtn") != null, "the language list");
        Assert.Contains(Content.Requests, r => r.StartsWith("GET /mark/1001/", StringComparison.Ordinal));
        var list = Assert.IsType<UiList>(session.Host.Ui.Find("SelectLanguageWindow/list"));
        // Index 1 is the second row, which must store "english", as checked after the hand-over.
        session.Host.Ui.Click(list.GetChildAt(1));
        session.ClickUi("SelectLanguageWindow/closeBtn");

        RunUntil(() => Initialized() == 1, "the hand-over");
        Assert.Equal("english", StoredSettings.GetString(LanguageConfig.StoredKey, string.Empty));
        var downloads = Content.Requests.Count(r => r.Contains(ForcedFiles, StringComparison.Ordinal));
        Assert.True(downloads > 0, "no forced file was downloaded");
        Assert.True(File.Exists(Base.Resource.PathUtil.UpdatedConfPath), "no forced files index");

        // The lobby: the list with its current server, the notice, the history; "enter" logs in and shows the server time.
        RunUntil(() => Shown("servers").Contains("> ", StringComparison.Ordinal) && Shown("notice").Length > 0 && Shown("history").Contains("Wanderer", StringComparison.Ordinal), "the lobby's documents");
        Assert.Contains("Welcome to the demo realm", Shown("notice"), StringComparison.Ordinal);
        session.ClickUi("LobbyWindow/enter");
        RunUntil(() => LobbyValue<int>("Heartbeats") > 0, "the login and heartbeat");
        // Read as object and compared by its text, which needs no compile-time reference to the
        // type the game declares.
        Assert.Equal("LoggedIn", LobbyValue<object>("State").ToString());
        Assert.Contains("server time", Shown("time"), StringComparison.Ordinal);
        var server = LobbyValue<ServerList.Server>("Server");
        Assert.Equal(demo.Services.Game.Port, server.port);
        // The default of -1 keeps a missing setting from passing for a stored id.
        Assert.Equal(server.id, StoredSettings.GetInt(ServerList.Last_Server_Key, -1));
        // Polled, not asserted at once, because the upload is a request of its own that may arrive
        // some frames after the login.
        RunUntil(() => !Content.Dynamic.Uploads.IsEmpty, "the played-server upload");

        // A second start on the same data folder: no picker, no forced download, the stored server.
        FrameworkReset.All();
        // The session and its stored settings live on, so the first start's scene objects are
        // removed by hand before the client boots again.
        foreach (var root in Scene.Roots())
        {
            SceneObject.DestroyNow(root);
        }

        AndroidStandIn.Install();
        // The services were not restarted, so only their port has to be supplied to the
        // configuration again after the reset.
        LocalConfig.Singleton.SetAddressValue(ContentBuilder.SampleConfig.DemoHttpPortPlaceholder, Content.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The request log keeps growing over both starts. With 40 requests so far, Skip(40) leaves
        // just those of the second start.
        var before = Content.Requests.Count;
        Client.Program.Boot(debugMode: false);
        // The awaited count is 1 again, not 2, since it is a static of the game assembly and the
        // second start loads that assembly anew.
        RunUntil(() => Initialized() == 1, "the second hand-over");
        Assert.Null(session.Host.Ui.Find("SelectLanguageWindow/closeBtn"));
        Assert.DoesNotContain(Content.Requests.Skip(before), r => r.Contains(ForcedFiles, StringComparison.Ordinal));
        RunUntil(() => Shown("servers").Contains("> " + server.name, StringComparison.Ordinal), "the stored server");
    }

    [Fact]
    public void A_maintenance_answer_shows_its_prompt_and_does_not_hand_over()
    {
        EditConfig("\"maintain\": \"\"", "\"maintain\": \"Closed for maintenance until 12:00\"");
        StoredSettings.SetString(LanguageConfig.StoredKey, "chinese");
        Client.Program.Boot(debugMode: false);
        RunUntil(() => session.Host.Ui.Find("ConfirmWindow/tipLabel")?.Text.Contains("Closed for maintenance", StringComparison.Ordinal) == true, "the maintenance prompt");
        // 60 frames of 1/60 s give the client one more second of engine time in which a wrong
        // hand-over would show.
        Step(60);
        Assert.Equal(0, Initialized());
    }

    [Fact]
    public void A_first_address_failing_with_500_falls_back_to_the_next()
    {
        LocalConfig.Singleton.SetChannelUrls([Content.BaseUrl + "broken/", Content.BaseUrl]);
        // Both addresses lead to the same server. The first asks for
        // "/broken/config/1001/demo/version_config.json", so the fault is keyed with that prefix
        // and leaves the plain path working.
        Content.Faults["/broken" + ConfigPath] = ContentFault.ServerError;
        StoredSettings.SetString(LanguageConfig.StoredKey, "chinese");
        Client.Program.Boot(debugMode: false);
        RunUntil(() => Initialized() == 1, "the hand-over");
        Assert.Contains(Content.Requests, r => r.StartsWith("GET /broken" + ConfigPath, StringComparison.Ordinal));
        Assert.Contains(Content.Requests, r => r.StartsWith("GET " + ConfigPath, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_address_failing_gives_the_no_network_prompt_whose_retry_succeeds_once_the_server_is_back()
    {
        Content.Faults[ConfigPath] = ContentFault.ServerError;
        StoredSettings.SetString(LanguageConfig.StoredKey, "chinese");
        Client.Program.Boot(debugMode: false);
        RunUntil(() => session.Host.Ui.Find("ConfirmWindow/confirmBtn") != null, "the no-network prompt");
        Assert.Equal(0, Initialized());
        // The prompt may come only after the silent passes are used up: were SilentPasses 2, at
        // least three requests must have been logged. More are allowed.
        Assert.True(Content.Requests.Count(r => r.StartsWith("GET " + ConfigPath, StringComparison.Ordinal)) >= VersionConfig.SilentPasses + 1);

        // Cleared before the click, or the retry would meet the same fault.
        Content.Faults.Clear();
        session.ClickUi("ConfirmWindow/confirmBtn");
        RunUntil(() => Initialized() == 1, "the hand-over after the retry");
    }

    /// <summary>
    /// Reads an instance property of the running lobby through its static Current. T must be the
    /// property's exact type when it is a value type, because the cast unboxes. Throws when no
    /// lobby runs, so polling code goes through Shown, which checks first.
    /// </summary>
    private static T LobbyValue<T>(string property)
    {
        var type = HotUpdateApp.gameAss!.GetType("Lobby")!;
        var lobby = type.GetProperty("Current", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)
            ?? throw new InvalidOperationException("no lobby runs");
        return (T)type.GetProperty(property)!.GetValue(lobby)!;
    }

    /// <summary>
    /// Polled from the first frame on, so a game not yet loaded, a lobby not yet created and a
    /// child without text all give an empty string.
    /// </summary>
    private static string Shown(string child)
    {
        if (HotUpdateApp.gameAss?.GetType("Lobby")?.GetProperty("Current")?.GetValue(null) == null)
        {
            return string.Empty;
        }

        return LobbyValue<Dictionary<string, string>>("Shown").GetValueOrDefault(child, string.Empty);
    }

    /// <summary>
    /// Gives 0 while no game is loaded, so a test can wait for 1 or assert 0 at any point of the
    /// boot.
    /// </summary>
    private static int Initialized() => HotUpdateApp.gameAss == null ? 0 : (int)SampleBoot.Game("InitializeCount")!;

    /// <summary>Replaces a member of the served version configuration, as its text stands.</summary>
    private void EditConfig(string member, string replacement)
    {
        // Path.Combine drops its first part when the second is rooted, hence the trimmed slash.
        var file = Path.Combine(Content.Root, ConfigPath.TrimStart('/'));
        var text = File.ReadAllText(file);
        // Replace leaves the text unchanged when nothing matches, so a changed sample
        // configuration has to fail here and not later in the test.
        Assert.Contains(member, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(member, replacement, StringComparison.Ordinal));
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            session.Step(1, 1.0 / 60.0);
        }
    }

    /// <summary>Runs frames (each 1/60 s of engine time) while the services answer, until the condition holds; fails after 60 real seconds.</summary>
    private void RunUntil(Func<bool> done, string what)
    {
        // The limit counts real time because the services answer in real time, whatever engine
        // time the frames add. The condition is tested first, so one that already holds runs no
        // frame, and the sleep leaves the services time to work.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "no " + what + " within 60 s; errors: " + string.Join(" | ", session.Logged(LogKind.Error).TakeLast(5)));
            session.Step(1, 1.0 / 60.0);
            Thread.Sleep(1);
        }
    }
}
