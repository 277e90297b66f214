/*
 * Checks how ServerList reads its document, chooses a server, remembers the choice and recovers
 * from failed downloads. Tests about content use Arrive, which hands a text straight to the load
 * handler, while tests about addresses and retries use Fetch or CheckUpdate with the fake fetcher.
 * Group builds the JSON for one server group. The singleton and the stored settings carry state
 * between the calls of a test, so the order of steps inside a test matters.
 */
using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

/// <summary>The server list: parsing, the weighted choice with a scripted draw, the current server, failures and retries, the region suffix.</summary>
public sealed class ServerListTests : IDisposable
{
    /// <summary>
    /// The address template after filling in 1001 and demo, with an empty region suffix.
    /// </summary>
    private const string Address = "http://cdn.test/serverlist/1001/demo/server_list.json";

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly FakeWWWFetcher fetcher;
    private int events;
    private int called;

    public ServerListTests()
    {
        session.AddRoutineManager();
        AndroidStandIn.Install();
        // FR gets no region suffix, which keeps the address plain unless a test sets another
        // country.
        AndroidStandIn.Country = "lan_FR";
        fetcher = FakeWWWFetcher.Install();
        LocalConfigFixture.Write("demo", "1001", "demo");
        GED.ED.addListener((int)BaseEventID.ServerListLoaded, () => events++);
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void A_document_is_read_in_order_with_its_defaults()
    {
        // The second server leaves the usual form on purpose: its weight "x" must read as 0, and
        // its isShow of 0 must be kept, while the first server, which has none, gets 1. A string
        // port reads like a number.
        var list = Arrive("""
            {"closeDesc":"back at noon","servers":[
              {"groupId":7,"groupName":"East","language":"chinese","servers":[
                {"id":1,"ip":"10.0.0.1","port":"9001","name":"one","random":2,"state":2},
                {"id":2,"ip":"10.0.0.2","port":9002,"name":"two","random":"x","state":3,"isShow":0}]},
              {"groupId":8,"groupName":"West","servers":[]}]}
            """);

        Assert.Equal("back at noon", list.CloseDesc);
        Assert.Equal([7, 8], list.ServerGroups!.Select(g => g.id));
        Assert.Equal("chinese", list.ServerGroups![0].language);
        Assert.Equal("", list.ServerGroups[1].language);
        var two = list.ServerGroups[0].servers[1];
        Assert.Equal((2, "10.0.0.2", 9002, "two", 0, 3, 0), (two.id, two.ip, two.port, two.name, two.random, two.state, two.isShow));
        Assert.Equal((9001, 1), (list.ServerGroups![0].servers[0].port, list.ServerGroups[0].servers[0].isShow));
        // The argument is a server id, not a group id: 2 lies in the group whose id is 7.
        Assert.Same(list.ServerGroups[0], list.GetServerGroup(2));
        // A second arrival replaces the whole document, so the closing text does not linger from
        // the first.
        Assert.Null(Arrive("{\"servers\":[]}").CloseDesc);
        Assert.Equal(2, events);
    }

    /// <summary>
    /// Weights 0, 3 and 1 add up to 4, so a draw runs from 1 to 4: 1 to 3 fall to server 2 and 4
    /// falls to server 3, while server 1 with weight 0 cannot win. When no weight is positive the
    /// draw is an index instead. State 0 hides a server, and an empty draw array means that no
    /// random number may be asked for.
    /// </summary>
    public static TheoryData<string, string, int[], int?> Choices() => new()
    {
        // groups (language of the first group "chinese" is the resource language), draws, chosen id (null: none)
        { "weights 0, 3, 1: draw 1", "[" + Group("", (1, 0, 2), (2, 3, 2), (3, 1, 2)) + "]", [1], 2 },
        { "weights 0, 3, 1: draw 3", "[" + Group("", (1, 0, 2), (2, 3, 2), (3, 1, 2)) + "]", [3], 2 },
        { "weights 0, 3, 1: draw 4", "[" + Group("", (1, 0, 2), (2, 3, 2), (3, 1, 2)) + "]", [4], 3 },
        { "negative weights count as 0", "[" + Group("", (1, -5, 2), (2, 2, 2)) + "]", [1], 2 },
        { "all weights 0: uniform, index 0", "[" + Group("", (1, 0, 2), (2, 0, 2)) + "]", [0], 1 },
        { "all weights 0: uniform, index 1", "[" + Group("", (1, 0, 2), (2, 0, 2)) + "]", [1], 2 },
        { "hidden servers are no candidates", "[" + Group("", (1, 5, 0), (2, 1, 2)) + "]", [1], 2 },
        { "only hidden servers: the first of the first group", "[" + Group("", (4, 1, 0), (5, 1, 0)) + "]", [], 4 },
        { "another language only when the own has none", "[" + Group("english", (1, 1, 2)) + "," + Group("chinese", (2, 1, 2)) + "]", [1], 2 },
        { "another language as the fallback", "[" + Group("english", (1, 1, 2)) + "," + Group("chinese", (2, 1, 0)) + "]", [1], 1 },
        { "no servers at all", "[" + Group("") + "]", [], null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_random_choice_follows_weights_visibility_and_language(string name, string groups, int[] draws, int? chosen)
    {
        PathUtil.resLanguage = "chinese";
        var list = Arrive("{\"servers\":" + groups + "}");
        var next = 0;
        var ranges = new List<(int, int)>();
        // Replaces the random source with the scripted draws and notes the requested range. A draw
        // beyond the script runs off the array and fails the test.
        list.RandomRange = (min, max) =>
        {
            ranges.Add((min, max));
            return draws[next++];
        };

        Assert.True(chosen == list.GetRandomServer()?.id, name);
        // Catches a choice that used fewer draws than scripted.
        Assert.Equal(draws.Length, next);
        // The case names select the range checks, so renaming a case can silently drop its check.
        // The upper bound is exclusive: (1, 5) yields 1 to 4, and (0, 2) yields the indexes 0 and
        // 1.
        if (name.StartsWith("weights 0, 3, 1", StringComparison.Ordinal))
        {
            Assert.Equal([(1, 5)], ranges);
        }
        else if (name.StartsWith("all weights 0", StringComparison.Ordinal))
        {
            Assert.Equal([(0, 2)], ranges);
        }
    }

    [Fact]
    public void No_list_gives_no_server()
    {
        Assert.Null(ServerList.Singleton.GetRandomServer());
        Assert.Null(ServerList.Singleton.CurrentServer);
        Assert.Null(ServerList.Singleton.GetTypeServers(ServerList.ServerState.Busy));
    }

    [Fact]
    public void The_current_server_is_the_stored_one_else_a_random_one_that_is_not_stored()
    {
        var list = Arrive("{\"servers\":[" + Group("", (1, 1, 2), (2, 1, 4)) + "]}");
        // Two weights of 1 give draws of 1 or 2, and 2 selects the second server.
        list.RandomRange = (_, _) => 2;

        StoredSettings.SetInt(ServerList.Last_Server_Key, 99);
        // The stored id 99 is not in the list, so a random server stands in, and the stored value
        // must stay untouched.
        Assert.Null(list.LastServer);
        Assert.Equal(2, list.CurrentServer!.id);
        Assert.Equal(99, StoredSettings.GetInt(ServerList.Last_Server_Key, 0));

        // Starts over so that the next read looks up the stored id and is not affected by the
        // earlier random choice.
        ServerList.ResetForTests();
        list = Arrive("{\"servers\":[" + Group("", (1, 1, 2), (2, 1, 4)) + "]}");
        StoredSettings.SetInt(ServerList.Last_Server_Key, 1);
        Assert.Equal(1, list.CurrentServer!.id);
        Assert.Equal([2], list.GetTypeServers(ServerList.ServerState.Busy)!.Select(s => s.id));

        // Setting the current server, unlike drawing one, stores its id.
        list.CurrentServer = list.GetServer(2);
        Assert.Equal(2, StoredSettings.GetInt(ServerList.Last_Server_Key, 0));
        Arrive("{\"servers\":[" + Group("", (3, 1, 2)) + "]}");
        // The chosen server stays current even though the new list no longer contains it.
        Assert.Equal(2, list.CurrentServer!.id);

        // Clearing removes the stored id and logs an error; the next read then chooses from the
        // present list, whose only server is 3.
        list.CurrentServer = null;
        Assert.False(StoredSettings.HasKey(ServerList.Last_Server_Key));
        Assert.True(session.LoggedError(ServerList.NoneSetText));
        Assert.Equal(3, list.CurrentServer!.id);
    }

    /// <summary>
    /// A null body makes the fetch itself fail; the others succeed as requests but carry no JSON
    /// object, and they must be handled just like a failure.
    /// </summary>
    public static TheoryData<string, byte[]?> Failures() => new()
    {
        { "a failed fetch", null },
        { "an error page answered with 200", Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>") },
        { "a JSON array", Encoding.UTF8.GetBytes("[1,2]") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_keeps_the_last_good_list_announces_it_and_retries_in_3_seconds(string name, byte[]? body)
    {
        var list = Fetch("{\"closeDesc\":\"good\",\"servers\":[" + Group("", (1, 1, 2)) + "]}");
        var good = list.Content;

        list.ReDownload();
        session.Step();
        if (body == null)
        {
            fetcher.Fetches[^1].Fail("503");
        }
        else
        {
            fetcher.Fetches[^1].Succeed(body);
        }

        session.Step(3);
        Assert.True(2 == events, name);
        // The callback runs for the failure too, so a caller waiting on the download can go on.
        Assert.Equal(2, called);
        Assert.Equal(good, list.Content);
        Assert.Equal("good", list.CloseDesc);
        Assert.Equal(1, list.GetServer(1)!.id);
        Assert.True(session.LoggedError(ServerList.FailedText));

        var fetches = fetcher.Fetches.Count;
        // 100 steps of 0.028 make 2.8 seconds, just short of the retry; the 10 steps of 0.05 that
        // follow carry the time past 3 seconds, and exactly one new fetch must appear.
        session.Step(100, 0.028);
        Assert.Equal(fetches, fetcher.Fetches.Count);
        session.Step(10, 0.05);
        Assert.Equal(fetches + 1, fetcher.Fetches.Count);
        Assert.StartsWith(Address + "?", fetcher.Fetches[^1].Url);
    }

    [Fact]
    public void The_fetch_goes_to_the_front_of_the_queue_with_the_list_version()
    {
        Fetch("{\"servers\":[]}");
        // The 4 that Fetch passes to Reset appears as the query.
        Assert.Equal(Address + "?4", fetcher.Fetches[0].Url);
    }

    /// <summary>
    /// The country is the part after the first underscore, or the whole text without one, and its
    /// case is ignored: "lan_cn_x" gives cn. Review mode changes only the address suffix; the
    /// joined country group stays "xasia".
    /// </summary>
    public static TheoryData<bool, string?, string, string> Suffixes() => new()
    {
        // review mode, the SDK's country, the address suffix, the country group after "x"
        { true, "lan_CN", "_underMark", "xasia" },
        { false, "lan_CN", "_asia", "xasia" },
        { false, "CN", "_asia", "xasia" },
        { false, "lan_DE", "_europe", "xeurope" },
        { false, "lan_FR", "", "" },
        { false, "", "", "" },
        { false, "lan_cn_x", "_asia", "xasia" },
    };

    [Theory]
    [MemberData(nameof(Suffixes))]
    public void The_region_suffix_comes_from_review_mode_or_the_country_group(bool review, string? country, string suffix, string group)
    {
        AndroidStandIn.Country = country;
        VersionConfig.IsUnderMark = review;
        var groups = VersionConfig.Singleton.CountryGroup;
        // CN is listed in both groups, and the expected result is asia, the one added first. The
        // group without a value must simply not match.
        groups["asia"] = JsonDoc.Parse("[\"jp\",\"cn\"]");
        groups["europe"] = JsonDoc.Parse("[\"de\",\"CN\"]");
        groups["none"] = JsonDoc.Missing;

        var list = ServerList.Singleton;
        list.Reset(1);
        list.SetUrlList(["http://cdn.test/sl/{0}/{1}/server_list{2}.json"]);
        // The suffix depends on the country, the mode and the groups, so all three are set before
        // this call. A null callback is accepted.
        list.CheckUpdate(null, false);
        Assert.Equal("http://cdn.test/sl/1001/demo/server_list" + suffix + ".json?1", fetcher.Fetches[^1].Url);
        Assert.Equal(group, list.GetJoinCountryCode("x"));
        Assert.Equal(group, Notice.Singleton.GetJoinCountryCode("x"));
    }

    [Fact]
    public void The_local_list_is_read_from_the_data_folder_as_an_arrival()
    {
        var list = ServerList.Singleton;
        list.LocalInit();
        // A missing file is logged and raises no event, unlike a failed download, which announces
        // the earlier list.
        Assert.True(session.LoggedError(ServerList.LocalMissingText));
        Assert.Equal(0, events);

        File.WriteAllText(Platform.DataFolder + ServerList.LocalFileName, "{\"servers\":[" + Group("", (6, 1, 2)) + "]}");
        list.LocalInit();
        Assert.Equal(6, list.GetServer(6)!.id);
        Assert.Equal(1, events);
    }

    /// <summary>
    /// Joins the JSON by hand without escaping, so the language must be plain text. Servers get no
    /// isShow value, which leaves the state alone to decide whether they are visible.
    /// </summary>
    private static string Group(string language, params (int Id, int Weight, int State)[] servers)
    {
        var text = new StringBuilder("{\"groupId\":1,\"groupName\":\"g\",\"language\":\"" + language + "\",\"servers\":[");
        for (var i = 0; i < servers.Length; i++)
        {
            var (id, weight, state) = servers[i];
            text.Append(i > 0 ? "," : "").Append("{\"id\":" + id + ",\"ip\":\"127.0.0.1\",\"port\":9000,\"name\":\"s" + id + "\",\"random\":" + weight + ",\"state\":" + state + "}");
        }

        return text.Append("]}").ToString();
    }

    /// <summary>A list that arrives as a successful fetch.</summary>
    private static ServerList Arrive(string text)
    {
        var list = ServerList.Singleton;
        // Calls the load handler directly, so the list is ready on return with no fetch and no
        // session step.
        list.onLoadCmp(string.Empty, true, Encoding.UTF8.GetBytes(text));
        return list;
    }

    /// <summary>Fetches the list from its one address and answers with the text.</summary>
    private ServerList Fetch(string text)
    {
        var list = ServerList.Singleton;
        // The version and the addresses have to be set before CheckUpdate, which builds the
        // request from them.
        list.Reset(4);
        list.SetUrlList(["http://cdn.test/serverlist/{0}/{1}/server_list{2}.json"]);
        list.CheckUpdate(() => called++, false);
        session.Step();
        fetcher.Fetches[^1].Succeed(Encoding.UTF8.GetBytes(text));
        session.Step(3);
        return list;
    }
}
