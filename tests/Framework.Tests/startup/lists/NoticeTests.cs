/*
 * Checks how the Notice singleton takes its text from a fetch or from a local file, and whom it
 * tells. The constructor prepares the session, the fake fetcher, the country and the
 * configuration, then registers a NoticeLoaded listener. That listener and the download callback
 * write into one list, so a test can check their order as well as the text visible at that moment.
 */
using System.Text;
using Base;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

/// <summary>The notice: arrivals, a failure that keeps the earlier text without a retry, the local file.</summary>
public sealed class NoticeTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly FakeWWWFetcher fetcher;
    private readonly List<string> order = new();

    public NoticeTests()
    {
        session.AddRoutineManager();
        AndroidStandIn.Install();
        AndroidStandIn.Country = "lan_FR";
        fetcher = FakeWWWFetcher.Install();
        LocalConfigFixture.Write("demo", "1001", "demo");
        // Reading Content inside the listener proves that the text is already in place when the
        // event is raised.
        GED.ED.addListener((int)BaseEventID.NoticeLoaded, () => order.Add("event:" + Notice.Singleton.Content));
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void An_arrival_keeps_the_text_calls_back_then_announces_and_a_failure_announces_the_earlier_text_without_retry()
    {
        var notice = Notice.Singleton;
        notice.Reset(3);
        notice.SetUrlList(["http://cdn.test/notice/{0}/{1}/notice{2}.txt"]);
        notice.CheckUpdate(() => order.Add("callback"), false);
        session.Step();
        // The third slot is empty for the country FR, and the 3 given to Reset becomes the query.
        Assert.Equal("http://cdn.test/notice/1001/demo/notice.txt?3", fetcher.Fetches[0].Url);
        // The braces and quotes show that the text is kept as received and not read as JSON.
        fetcher.Fetches[0].Succeed(Encoding.UTF8.GetBytes("Server opens at 10:00 {\"not\":\"parsed\"}"));
        session.Step(3);
        Assert.Equal(["callback", "event:Server opens at 10:00 {\"not\":\"parsed\"}"], order);
        Assert.Contains("Notice: Server opens at 10:00 {\"not\":\"parsed\"}", session.Engine.Logged(LogKind.Log));

        notice.ReDownload();
        session.Step();
        fetcher.Fetches[^1].Fail("500");
        session.Step(3);
        // The failure also runs the callback, so a second pair of entries joins the first two.
        Assert.Equal(4, order.Count);
        Assert.Equal("event:Server opens at 10:00 {\"not\":\"parsed\"}", order[^1]);
        Assert.True(session.LoggedError(Notice.FailedText));
        // This lets 30 seconds pass; a scheduled retry would show up as a third fetch.
        session.Step(300, 0.1);
        Assert.Equal(2, fetcher.Fetches.Count);
    }

    [Fact]
    public void The_local_notice_is_taken_as_it_stands_and_a_missing_one_is_logged()
    {
        Notice.Singleton.LocalInit();
        Assert.True(session.LoggedError(Notice.LocalMissingText));
        Assert.Empty(order);

        File.WriteAllText(Platform.DataFolder + Notice.LocalFileName, "plain text, not JSON\n");
        Notice.Singleton.LocalInit();
        // The trailing line break must survive, so the file's text is not trimmed.
        Assert.Equal(["event:plain text, not JSON\n"], order);
    }
}
