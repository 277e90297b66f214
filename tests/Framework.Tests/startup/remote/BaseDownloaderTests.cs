using Base;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

/// <summary>The downloader base: template rotation, the completion rule, placeholders and the progress hook.</summary>
public sealed class BaseDownloaderTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    public static TheoryData<string[], bool[], string[], string> Completions() => new()
    {
        // templates, answer of each fetch in turn (true: data), addresses fetched, what the derived class saw
        { ["a", "b", "c"], [false, false, false], ["a", "b", "c"], "loaded failed no data" },
        { ["a", "b", "c"], [false, true], ["a", "b"], "loaded data" },
        { ["a"], [false], ["a"], "loaded failed no data" },
        { ["a", "b"], [true], ["a"], "loaded data" },
        { [], [false], [""], "loaded failed no data" },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void A_failure_moves_to_the_next_template_and_the_derived_class_sees_one_end(string[] templates, bool[] answers, string[] fetched, string seen)
    {
        var probe = new ApplicationUpdater(answers);
        probe.SetUrlList([.. templates]);
        var called = 0;

        probe.CheckUpdate(() => called++, true);
        probe.AnswerAll();

        Assert.Equal(fetched, probe.Fetched);
        Assert.Equal([seen], probe.Seen);
        Assert.True(probe.Loaded);
        Assert.Equal(0, called);
        Assert.Contains("startUp ApplicationUpdater", session.Engine.Logged(LogKind.Log));
        Assert.Equal(templates.Length == 0, session.Engine.Logged(LogKind.Log).Contains("没有找到下载地址ApplicationUpdater"));
    }

    [Fact]
    public void Rotation_starts_again_after_the_last_template_and_lists_are_kept_or_emptied_as_asked()
    {
        var probe = new ApplicationUpdater([]);
        probe.SetUrlList(["a", "b"]);
        Assert.Equal(["a", "b", "a"], new[] { probe.getOrgUrl(), probe.getOrgUrl(), probe.getOrgUrl() });

        probe.SetUrlList([]);
        probe.SetUrlList(null);
        Assert.Equal(["a", "b"], probe.UrlList);

        probe.Reset(12);
        Assert.Empty(probe.UrlList);
        Assert.Equal(12, probe.Version);
        Assert.True(probe.AllUrlTried());
    }

    [Theory]
    [InlineData("http://h/{0}/{1}/v.json", "http://h/1001/demo/v.json")]
    [InlineData("http://h/{{0}}/{1}", "http://h/{0}/demo")]
    [InlineData("http://h/{2}/{0}", "http://h/{2}/1001")]
    [InlineData("http://h/{oops}{/{0", "http://h/{oops}{/{0")]
    [InlineData("http://h/plain", "http://h/plain")]
    public void The_channel_and_tag_fill_their_placeholders_and_a_doubled_brace_is_one_brace(string template, string filled)
    {
        LocalConfigFixture.Write("demo", "1001", "demo");
        var probe = new ApplicationUpdater([]);
        probe.SetUrlList([template]);

        Assert.Equal(filled, probe.getDownloadUrl());
    }

    [Theory]
    [InlineData(0.5f, 1000UL, "Tip:DL 0.9765625/1.953125|SetProgress:0.5")]
    [InlineData(0.5f, 0UL, "")]
    [InlineData(0f, 1000UL, "")]
    public void The_progress_hook_shows_the_estimated_total(float progress, ulong bytes, string shown)
    {
        var views = RecordingStartupViews.Install();
        LanguageConfig.downloadNewVersionParam = "DL {0}/{1}";
        var probe = new ApplicationUpdater([]);

        probe.onLoadUpdate("x", progress, bytes);

        Assert.Equal(shown, string.Join("|", views.Calls));
    }

    /// <summary>
    /// A downloader whose fetches the test answers from a script, later, as the web loader does; named like a real
    /// one so the prompts show its progress.
    /// </summary>
    private sealed class ApplicationUpdater(bool[] answers) : BaseDownloader
    {
        private readonly Queue<string> pending = new();
        private int answered;

        public List<string> Fetched { get; } = new();

        public List<string> Seen { get; } = new();

        public int Version => mVersion;

        public override void Download()
        {
            var url = getDownloadUrl();
            Fetched.Add(url);
            pending.Enqueue(url);
        }

        public void AnswerAll()
        {
            while (pending.TryDequeue(out var url))
            {
                var ok = answered < answers.Length && answers[answered];
                answered++;
                onLoadCmp(url, ok, ok ? [1] : null);
            }
        }

        protected internal override void onLoadCmp(string path, bool success, byte[]? data)
        {
            base.onLoadCmp(path, success, data);
            if (Loaded)
            {
                Seen.Add("loaded" + (Failed ? " failed" : string.Empty) + (data == null ? " no data" : " data"));
            }
        }
    }
}
