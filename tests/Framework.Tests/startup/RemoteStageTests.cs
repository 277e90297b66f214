using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests.StartUp;

/// <summary>
/// The remote stage of start-up over scripted remote documents: where the configuration comes from, the order of
/// the steps, the marker before the languages, review mode, maintenance, repair and the once-only hand-over.
/// </summary>
public sealed class RemoteStageTests : IDisposable
{
    private const string Cdn = "http://cdn.test/";
    private const string ConfigAddress = Cdn + "config/1001/demo/version_config.json";
    private const string MarkAddress = "http://mark.test/1001/dev-7";
    private const string ForceListAddress = Cdn + "force/1001/demo/list.json";
    private const string Languages = "\"multiLanguage\":[{\"lan\":\"english\",\"title\":\"English\"},{\"lan\":\"chinese\",\"title\":\"中文\"}]";

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly ScriptedWeb web = new ScriptedWeb().Install();
    private readonly RecordingPicker picker = new();
    private int calls;

    public RemoteStageTests()
    {
        StartupFixtures.PackageViews();
        session.AddRoutineManager();
        LocalConfigFixture.Write("demo", "1001", "demo", [Cdn]);
        Platform.DeviceId = "dev-7";
        web.Map(ForceListAddress, Encoding.UTF8.GetBytes("{\"files\":[]}"));
    }

    public void Dispose() => session.Dispose();

    public static TheoryData<string?, bool> UnderMarkFiles() => new()
    {
        // "underMark.txt" (null: none), the configuration read from the data folder
        { "1", true },
        { "1\n", false },
        { "", false },
        { "0", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(UnderMarkFiles))]
    public void Only_an_under_mark_file_of_exactly_1_reads_the_local_configuration(string? file, bool local)
    {
        if (file != null)
        {
            File.WriteAllText(Platform.DataFolder + VersionConfig.UnderMarkFileName, file);
        }

        File.WriteAllText(Platform.DataFolder + VersionConfig.LocalFileName, Config("\"notice\":\"11\""));
        Serve(Config("\"notice\":\"22\""));

        Run();

        Assert.Equal(1, calls);
        Assert.Equal(local ? 11 : 22, VersionConfig.Singleton.NoticeVersion);
        Assert.Equal(local ? 0 : 1, web.RequestsTo(ConfigAddress).Count);
    }

    [Fact]
    public void A_normal_start_runs_the_steps_in_order_the_marker_before_the_picker_and_calls_back_once()
    {
        Serve(Config("\"ipMarkCheck\":\"true\",\"markUrl\":\"http://mark.test/{0}/{1}\",\"forceRes\":\"6\"," + Languages));
        web.Map(MarkAddress, Encoding.UTF8.GetBytes("{\"ip\":\"1.2.3.4\",\"mark\":\"false\"}"));

        Run(choose: "chinese");

        Assert.Equal(
            [RemoteStep.VersionConfig, RemoteStep.Marker, RemoteStep.LanguagePicker, RemoteStep.Update, RemoteStep.AppUpdate, RemoteStep.ForcedUpdate, RemoteStep.End],
            StartupManager.Singleton.Steps);
        Assert.Equal(1, calls);
        Assert.Equal(1, picker.Shown);
        Assert.True(web.Requests.IndexOf(MarkAddress) < picker.ShownAtRequest);
        Assert.Equal("chinese", StoredSettings.GetString(LanguageConfig.StoredKey, ""));
        Assert.Equal("chinese", PathUtil.resLanguage);
        Assert.Single(web.RequestsTo(ForceListAddress));
        Assert.Equal(6, LocalConfig.Singleton.LocalForceResVersion);
        Assert.Null(StartupTip.popupView);
    }

    [Fact]
    public void The_chain_waits_for_the_marker_before_the_picker_and_the_app_update()
    {
        Serve(Config("\"ipMarkCheck\":\"true\",\"markUrl\":\"http://mark.test/{0}/{1}\"," + Languages));
        web.Map(MarkAddress, Encoding.UTF8.GetBytes("{\"mark\":\"false\"}"));
        web.Hold = true;
        Run(choose: "english");
        web.Release();
        session.Step(5);
        Assert.Single(web.RequestsTo(MarkAddress));
        Assert.Equal((0, 0), (picker.Shown, calls));
        Assert.DoesNotContain(RemoteStep.AppUpdate, StartupManager.Singleton.Steps);

        web.Hold = false;
        web.Release();
        session.Step(10);
        Assert.Equal((1, 1), (picker.Shown, calls));
    }

    [Fact]
    public void A_device_the_marker_marks_never_sees_the_picker_gets_the_review_language_and_reads_its_lists_locally()
    {
        Serve(Config("\"ipMarkCheck\":\"true\",\"markUrl\":\"http://mark.test/{0}/{1}\",\"forceRes\":\"6\",\"language\":\"chinese\",\"underMarkLanguage\":\"english\"," + Languages));
        web.Map(MarkAddress, Encoding.UTF8.GetBytes("{\"mark\":\"true\"}"));
        File.WriteAllText(Platform.DataFolder + Notice.LocalFileName, "review notice");
        File.WriteAllText(Platform.DataFolder + ServerList.LocalFileName, "{\"servers\":[{\"groupId\":1,\"servers\":[{\"id\":3}]}]}");

        Run();

        Assert.True(VersionConfig.IsUnderMark);
        Assert.Equal(0, picker.Shown);
        Assert.DoesNotContain(RemoteStep.ForcedUpdate, StartupManager.Singleton.Steps);
        Assert.Empty(web.RequestsTo(ForceListAddress));
        Assert.Equal("english", StoredSettings.GetString(LanguageConfig.StoredKey, ""));
        Assert.Equal("english", PathUtil.resLanguage);
        Assert.Equal(5, LocalConfig.Singleton.LocalForceResVersion);
        Assert.Equal("review notice", Notice.Singleton.Content);
        Assert.Equal(3, ServerList.Singleton.GetServer(3)!.id);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_forced_language_replaces_the_picked_one_and_an_unknown_language_falls_back_to_the_default()
    {
        Serve(Config("\"language\":\"chinese\"," + Languages));
        Run(choose: "english");
        Assert.Equal("chinese", StoredSettings.GetString(LanguageConfig.StoredKey, ""));
        Assert.Equal("chinese", PathUtil.resLanguage);

        FrameworkReset.All();
        StartupFixtures.PackageViews();
        session.AddRoutineManager();
        LocalConfigFixture.Write("demo", "1001", "demo", [Cdn]);
        web.Install();
        Serve(Config("\"language\":\"klingon\""));
        Run();
        Assert.Equal(LanguageConfig.DefaultLanguage, PathUtil.resLanguage);
    }

    [Fact]
    public void Maintenance_shows_the_restart_prompt_and_never_calls_back()
    {
        Serve(Config("\"maintain\":\"back at noon\""));
        Run();
        Assert.Equal(RemoteStep.Maintenance, StartupManager.Singleton.Steps[^1]);
        Assert.Equal(0, calls);
        Assert.Empty(web.RequestsTo(ForceListAddress));
        Assert.NotNull(StartupTip.popupView);
    }

    public static TheoryData<string, bool, bool, bool, bool> Repairs() => new()
    {
        // repair flags, forced folder cleared, background folder cleared, settings cleared, restart asked
        { "\"all\":\"true\"", true, true, true, false },
        { "\"force\":\"true\"", true, false, false, false },
        { "\"back\":\"true\"", false, true, false, false },
        { "\"pref\":\"true\"", false, false, true, false },
        { "\"force\":\"true\",\"restart\":\"true\",\"tip\":\"please restart\"", true, false, false, true },
        { "\"all\":\"true\",\"restart\":\"true\",\"tip\":\"please restart\"", true, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void A_repair_clears_what_it_names_marks_itself_and_starts_again_afresh_or_stops_for_a_restart(string flags, bool force, bool back, bool prefs, bool restart)
    {
        var forced = ResFixtures.WriteFile(PathUtil.GetForceABPath("x.9")!, [1]);
        var background = ResFixtures.WriteFile(PathUtil.GetBackABPath("b.9")!, [1]);
        StoredSettings.SetString("kept", "yes");
        Serve(Config("\"forceRes\":\"6\",\"repair\":{\"resVersion\":6," + flags + "}"));
        var before = StartupManager.Singleton;

        Run();

        Assert.Equal(!force, File.Exists(forced));
        Assert.Equal(!back, File.Exists(background));
        Assert.Equal(!prefs, StoredSettings.HasKey("kept"));
        Assert.Contains(RemoteStep.Repair, before.Steps);
        if (restart)
        {
            Assert.Equal(0, calls);
            Assert.Equal(1, StoredSettings.GetInt(StartupManager.RepairKey, -1));
            Assert.Same(before, StartupManager.Singleton);

            // The next start finds the mark: no repair, the mark deleted, the start goes on.
            StartupManager.ResetForTests();
            VersionConfig.ResetForTests();
            StartupTip.ResetForTests();
            Run();
            Assert.DoesNotContain(RemoteStep.Repair, StartupManager.Singleton.Steps);
            Assert.False(StoredSettings.HasKey(StartupManager.RepairKey));
            Assert.Equal(1, calls);
            return;
        }

        // Started again afresh: a new chain that skipped the repair, deleted the mark and fetched the forced list.
        Assert.NotSame(before, StartupManager.Singleton);
        Assert.DoesNotContain(RemoteStep.Repair, StartupManager.Singleton.Steps);
        Assert.Contains(RemoteStep.ForcedUpdate, StartupManager.Singleton.Steps);
        Assert.False(StoredSettings.HasKey(StartupManager.RepairKey));
        Assert.Equal(2, web.RequestsTo(ConfigAddress).Count);
        Assert.Single(web.RequestsTo(ForceListAddress));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_repair_of_an_older_version_is_skipped()
    {
        Serve(Config("\"repair\":{\"resVersion\":5,\"all\":\"true\"}"));
        StoredSettings.SetString("kept", "yes");
        Run();
        Assert.DoesNotContain(RemoteStep.Repair, StartupManager.Singleton.Steps);
        Assert.True(StoredSettings.HasKey("kept"));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Base_checks_that_call_back_twice_still_hand_over_once()
    {
        Serve(Config("\"ipMarkCheck\":\"true\",\"markUrl\":\"http://mark.test/{0}/{1}\""));
        web.Map(MarkAddress, Encoding.UTF8.GetBytes("{\"mark\":\"false\"}"));
        Run();
        Assert.Equal(1, calls);

        SpecialMarker.Singleton.onLoadCmp(MarkAddress, true, Encoding.UTF8.GetBytes("{\"mark\":\"false\"}"));
        ApplicationUpdater.Singleton.onNo();
        session.Step(5);
        Assert.Equal(1, calls);
        Assert.Single(StartupManager.Singleton.Steps, RemoteStep.Update);
        Assert.Single(StartupManager.Singleton.Steps, RemoteStep.ForcedUpdate);
        Assert.Single(StartupManager.Singleton.Steps, RemoteStep.End);
    }

    private static string Config(string members) =>
        "{\"app\":\"1\",\"forceRes\":\"5\",\"forceResUrl\":\"force/{0}/{1}/list.json\",\"forceDownloadUrl\":\"force/{0}/{1}/files/\"," + members + "}";

    private void Serve(string config) => web.Map(ConfigAddress, Encoding.UTF8.GetBytes(config));

    /// <summary>Starts the chain (a normal start) and runs frames until it calls back or stops, choosing <paramref name="choose"/> when the picker shows.</summary>
    private void Run(string? choose = null)
    {
        StartupManager.Singleton.Start(() => calls++, false);
        StartupTip.SetView(StartupTip.popupView, StartupTip.loadingView, picker);
        ResDepManager.Singleton.ReadLanguagePackage("fixture", DependencyPackages.Languages(["a"], ["english", "chinese"]), true);
        picker.Choice = choose;
        picker.Requests = web.Requests;
        for (var i = 0; i < 30; i++)
        {
            session.Step();
            if (StartupTip.langaugeView == null && StartupTip.popupView == null)
            {
                break;
            }

            if (StartupTip.langaugeView != picker && StartupTip.langaugeView is not null)
            {
                StartupTip.SetView(StartupTip.popupView, StartupTip.loadingView, picker);
            }
        }
    }

    /// <summary>A language list that records its showings and answers with the chosen language.</summary>
    private sealed class RecordingPicker : ILangaugeSelectUI
    {
        public int Shown { get; private set; }

        public int ShownAtRequest { get; private set; } = -1;

        public string? Choice { get; set; }

        public List<string> Requests { get; set; } = new();

        public void Show(JsonDoc languages, Action<string> callback, string defaultLanguage)
        {
            Shown++;
            ShownAtRequest = Requests.Count;
            callback(Choice ?? defaultLanguage);
        }

        public void Dispose()
        {
        }
    }
}
