/*
 * Drives the HistoryServer singleton through a fake fetcher, so that each test decides what a
 * request returns and can inspect its address. Start sets up the address templates and begins a
 * download, Answer completes a chosen fetch, and both step the session because the work advances
 * only with its frames. The constructor must install the routine manager, the fetcher and the
 * local configuration before that, and it counts LoginHistory events for the tests to compare.
 */
using System.Text;
using Base;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

/// <summary>The played-server history: merge and order of records, the record's text, encoded addresses, failures, uploads.</summary>
public sealed class HistoryServerTests : IDisposable
{
    /// <summary>
    /// The slots are, in order, the action, the user, the role id and the record.
    /// </summary>
    private const string Template = "http://h.test/history/{0}?user={1}&role={2}&record={3}";

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly FakeWWWFetcher fetcher;
    private int events;

    public HistoryServerTests()
    {
        session.AddRoutineManager();
        fetcher = FakeWWWFetcher.Install();
        LocalConfigFixture.Write("demo", "1001", "demo");
        GED.ED.addListener((int)BaseEventID.LoginHistory, () => events++);
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void Records_merge_by_server_the_later_winning_and_sort_by_login_time_latest_first()
    {
        var history = Start("a b&c", Template);
        // The user name is escaped, so its ampersand cannot start another query parameter. A
        // download has no role or record and sends 0 for both.
        Assert.Equal("http://h.test/history/get?user=a%20b%26c&role=0&record=0", fetcher.Fetches[0].Url);
        Assert.Null(history.GetHistoryServerList());

        // Numbers arrive both as JSON strings and as plain numbers. The role id is 2^53 + 1, which
        // a double cannot hold, so reading it through one would change the value; the login time
        // of server 7 needs 64 bits.
        Answer(0, """
            [{"roleName":"Ann","serverId":5,"level":"3","head":"2","roleId":"9007199254740993","loginTime":"100"},
             {"roleName":"Bo","serverId":7,"level":1,"head":1,"roleId":"2","loginTime":"8000000000000"},
             {"roleName":"Ann2","serverId":5,"level":4,"head":2,"roleId":"9007199254740993","loginTime":"50"},
             {"serverId":9,"roleId":"x"}]
            """);

        Assert.Equal(1, events);
        var five = history.GetHistoryInfoById(5)!;
        // The later record wins by its place in the reply, not by its time: Ann2 replaces Ann
        // although 50 is less than 100.
        Assert.Equal(("Ann2", 4, 2, 9007199254740993L, 50L), (five.roleName, five.level, five.headId, five.roleId, five.loginTime));
        // The login times are 8000000000000, 50 and, for the record without one, 0.
        Assert.Equal([7, 5, 9], history.GetHistoryServerList()!.Select(r => r.serverId));
        // Two calls return the same list instance, so the order is not rebuilt on every call.
        Assert.Same(history.GetHistoryServerList(), history.GetHistoryServerList());
        Assert.Null(history.GetHistoryInfoById(9)!.roleName);
        Assert.Equal(0, history.GetHistoryInfoById(9)!.roleId);
    }

    [Fact]
    public void A_record_round_trips_with_every_value_a_json_string()
    {
        var record = new ServerHistoryInfo { roleId = 123, roleName = "Zoë", serverId = 5, level = 60, headId = 3, loginTime = 1_767_000_000_000 };
        var json = record.ToJson().ToJson();
        // The exact text matters, including the order of the keys and the unescaped ë, because
        // this text is what an upload sends.
        Assert.Equal("{\"roleName\":\"Zoë\",\"serverId\":\"5\",\"level\":\"60\",\"head\":\"3\",\"roleId\":\"123\",\"loginTime\":\"1767000000000\"}", json);

        var back = ServerHistoryInfo.FromJson(JsonDoc.Parse(json));
        Assert.Equal((record.roleId, record.roleName, record.serverId, record.level, record.headId, record.loginTime), (back.roleId, back.roleName, back.serverId, back.level, back.headId, back.loginTime));
    }

    /// <summary>
    /// One reply is valid JSON of the wrong kind and the other is no JSON at all; both end in the
    /// same logged error.
    /// </summary>
    [Theory]
    [InlineData("{\"serverId\":5}")]
    [InlineData("<html>error</html>")]
    public void A_reply_that_is_not_an_array_gives_no_callback_and_no_event(string reply)
    {
        var called = 0;
        var history = HistoryServer.Singleton;
        history.Reset(-1);
        history.SetUrlList([Template]);
        history.CheckUpdate(() => called++, false);
        session.Step();
        Answer(0, reply);
        Assert.Equal((0, 0), (called, events));
        Assert.True(session.LoggedError(HistoryServer.NotArrayText));
        Assert.Null(history.GetHistoryServerList());
    }

    [Fact]
    public void A_failed_fetch_announces_the_earlier_text_again()
    {
        var history = Start("ann", Template);
        Answer(0, "[{\"serverId\":5,\"loginTime\":\"1\"}]");
        // A new download empties the records at once, as the null lookup below shows, so the
        // failure has to bring them back from the text kept from the first reply.
        history.StartDownload("ann", "get");
        session.Step();
        Assert.Null(history.GetHistoryInfoById(5));
        fetcher.Fetches[1].Fail("500");
        session.Step(3);
        Assert.Equal(2, events);
        Assert.True(session.LoggedError(HistoryServer.FailedText));
        Assert.Equal(5, history.GetHistoryInfoById(5)!.serverId);
    }

    [Fact]
    public void An_upload_carries_the_encoded_record_and_its_failure_never_refetches_or_empties_the_list()
    {
        var history = Start("ann", Template, "http://h2.test/{0}/{1}/{2}/{3}");
        Answer(0, "[{\"serverId\":5,\"loginTime\":\"1\"}]");

        // Level and head are left unset and are sent as "0".
        history.UploadHistory(new ServerHistoryInfo { roleId = 123, roleName = "A&B", serverId = 5, loginTime = 2 }, "put");
        session.Step();
        var record = Uri.EscapeDataString("{\"roleName\":\"A&B\",\"serverId\":\"5\",\"level\":\"0\",\"head\":\"0\",\"roleId\":\"123\",\"loginTime\":\"2\"}");
        Assert.Equal("http://h.test/history/put?user=ann&role=123&record=" + record, fetcher.Fetches[1].Url);
        fetcher.Fetches[1].Fail("500");
        session.Step(3);
        // When the first address fails the upload moves on to the next template with the same
        // values, here placed in the path.
        Assert.Equal("http://h2.test/put/ann/123/" + record, fetcher.Fetches[2].Url);
        Assert.Equal(5, history.GetHistoryInfoById(5)!.serverId);
        fetcher.Fetches[2].Fail("500");
        session.Step(3);

        // One download and two upload attempts make three fetches. After the last address fails
        // nothing more is requested, and the event count stays at the one from the download.
        Assert.Equal(3, fetcher.Fetches.Count);
        Assert.True(session.LoggedError(HistoryServer.UploadFailedText));
        Assert.Equal(5, history.GetHistoryInfoById(5)!.serverId);
        Assert.Equal(1, events);
    }

    private HistoryServer Start(string user, params string[] templates)
    {
        var history = HistoryServer.Singleton;
        history.Reset(-1);
        history.SetUrlList([.. templates]);
        history.StartDownload(user, "get");
        // The fetch exists only after a step, so tests can read its address once this returns.
        session.Step();
        return history;
    }

    /// <summary>
    /// The index counts fetches in the order they were started, uploads included. The steps
    /// afterwards let the result reach HistoryServer.
    /// </summary>
    private void Answer(int fetch, string text)
    {
        fetcher.Fetches[fetch].Succeed(Encoding.UTF8.GetBytes(text));
        session.Step(3);
    }
}
