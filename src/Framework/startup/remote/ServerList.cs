using System.Globalization;
using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The game server list: fetches and parses the server groups, announces every arrival (also a failed one, with the
/// earlier list) with <see cref="BaseEventID.ServerListLoaded"/> on <see cref="GED.ED"/>, retries a failed fetch
/// after 3 seconds, and picks the current server: the stored one, else a weighted random choice among the visible
/// servers of the resource language. A body that does not parse counts as a failed fetch, so the last good list
/// stays. Main thread.
/// </summary>
public sealed partial class ServerList : BaseDownloader
{
    /// <summary>The stored setting of the server chosen last.</summary>
    public const string Last_Server_Key = "Last_Server_key";

    internal const int NoStoredServer = -123456;
    internal const float RetrySeconds = 3f;
    internal const string LocalFileName = "/server_list.json";
    internal const string FailedText = "服务器列表下载失败，重新下载 3秒";
    internal const string NoneSetText = "当前服务器被设置为空";
    internal const string LocalInitText = "serverList localInit path :";
    internal const string LocalMissingText = "config localInit file not exist";
    internal const string UnreadableText = "server list is not a JSON object: ";

    private static ServerList? singleton;

    private Server? curServer;

    private ServerList()
    {
    }

    /// <summary>The list, made on first use.</summary>
    public static ServerList Singleton => singleton ??= new ServerList();

    /// <summary>The list's closing notice ("closeDesc"); null when absent or before the first list.</summary>
    public string? CloseDesc { get; private set; }

    /// <summary>The groups of the last parsed list, in order; null before the first.</summary>
    public ServerGroup[]? ServerGroups { get; private set; }

    /// <summary>The last list text that arrived and parsed.</summary>
    public string? Content { get; private set; }

    /// <summary>The uniform draw from min up to, not including, max; the engine's generator unless a test sets another.</summary>
    internal Func<int, int, int> RandomRange { get; set; } = EngineRandom.Range;

    /// <summary>The server with the stored id; null when nothing is stored or no group lists it.</summary>
    public Server? LastServer
    {
        get
        {
            var id = StoredSettings.GetInt(Last_Server_Key, NoStoredServer);
            return id == NoStoredServer ? null : GetServer(id);
        }
    }

    /// <summary>
    /// The server to log in to: the one set, else the stored one, else a random choice; the result is kept (not
    /// stored). Setting a server stores its id; setting none deletes the stored id (logged as an error).
    /// </summary>
    public Server? CurrentServer
    {
        get => curServer ??= LastServer ?? GetRandomServer();
        set
        {
            curServer = value;
            if (value != null)
            {
                StoredSettings.SetInt(Last_Server_Key, value.id);
            }
            else
            {
                Debuger.Err(NoneSetText);
                StoredSettings.DeleteKey(Last_Server_Key);
            }

            StoredSettings.Save();
        }
    }

    /// <summary>Fetches the next address, at the front of the web loader's queue.</summary>
    public override void Download() =>
        WWWLoader.Singleton.Download(getDownloadUrl(), onLoadCmp, onLoadUpdate, mVersion.ToString(CultureInfo.InvariantCulture), loadCache, true);

    /// <summary>The next template with {0} the channel id, {1} the configuration tag and {2} the region suffix.</summary>
    protected internal override string getDownloadUrl() =>
        UrlTemplate.Format(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, RegionSuffix.ForAddress());

    /// <summary>This device's country group after <paramref name="prefix"/>; "" when no group lists its country.</summary>
    public string GetJoinCountryCode(string prefix) => RegionSuffix.JoinCountryCode(prefix);

    /// <summary>Reads the list from "/server_list.json" of the data folder, as a successful arrival.</summary>
    public void LocalInit()
    {
        var path = Platform.DataFolder + LocalFileName;
        Debuger.Err(LocalInitText + path);
        if (DataFile.Read(path) is not { } bytes)
        {
            Debuger.Err(LocalMissingText);
            return;
        }

        onLoadCmp(string.Empty, true, bytes);
    }

    /// <summary>The first server with that id, groups and servers in list order; null when none.</summary>
    public Server? GetServer(int serverID) => Find(serverID, out _);

    /// <summary>The group that holds the first server with that id; null when none.</summary>
    public ServerGroup? GetServerGroup(int serverID)
    {
        Find(serverID, out var group);
        return group;
    }

    /// <summary>The servers in that state of the groups for every language or the resource language; null without groups.</summary>
    public List<Server>? GetTypeServers(ServerState state)
    {
        if (ServerGroups == null)
        {
            return null;
        }

        var found = new List<Server>();
        foreach (var group in ServerGroups)
        {
            if (!ForCurrentLanguage(group))
            {
                continue;
            }

            foreach (var server in group.servers)
            {
                if (server.state == (int)state)
                {
                    found.Add(server);
                }
            }
        }

        return found;
    }

    /// <summary>
    /// A weighted random choice among the visible servers of the resource language (of any language when it has
    /// none); uniform when every weight is 0; the first listed server when none is visible; null without servers.
    /// </summary>
    public Server? GetRandomServer()
    {
        if (ServerGroups == null)
        {
            return null;
        }

        var candidates = new List<Server>();
        var sum = Candidates(candidates, true);
        if (candidates.Count == 0)
        {
            sum = Candidates(candidates, false);
        }

        if (sum == 0 && candidates.Count > 0)
        {
            return candidates[RandomRange(0, candidates.Count)];
        }

        if (sum > 0)
        {
            var r = RandomRange(1, (int)Math.Min(sum + 1, int.MaxValue));
            foreach (var server in candidates)
            {
                if (server.random < 1)
                {
                    continue;
                }

                r -= server.random;
                if (r < 1)
                {
                    return server;
                }
            }
        }

        foreach (var group in ServerGroups)
        {
            if (group.servers.Length > 0)
            {
                return group.servers[0];
            }
        }

        return null;
    }

    internal static void ResetForTests() => singleton = null;

    /// <summary>
    /// A list arrival. A body that parses replaces the list; a failed fetch, or a body that does not parse, keeps
    /// the earlier one and retries in 3 seconds. Either way the callback runs, then the event is dispatched.
    /// </summary>
    protected internal override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded)
        {
            return;
        }

        var parsed = false;
        if (success && data != null)
        {
            var text = VersionConfig.DecodeText(data);
            if (TryRead(text, out var desc, out var groups))
            {
                Content = text;
                CloseDesc = desc;
                ServerGroups = groups;
                parsed = true;
            }
        }

        if (!parsed)
        {
            Debuger.Err(FailedText);
            if (RoutineManager.Singleton is { IsDestroyed: false } runner)
            {
                runner.delayedCall(RetrySeconds, ReDownload);
            }

            if (!string.IsNullOrEmpty(Content) && TryRead(Content, out var desc, out var groups))
            {
                CloseDesc = desc;
                ServerGroups = groups;
            }
        }

        StartupCallback.Run(mCallback);
        GED.ED.dispatchEvent(BaseEventID.ServerListLoaded, null);
    }

    /// <summary>The document read into new groups; false (logged) when the text is not a JSON object.</summary>
    internal static bool TryRead(string text, out string? closeDesc, out ServerGroup[] groups)
    {
        closeDesc = null;
        groups = Array.Empty<ServerGroup>();
        if (!JsonDoc.TryParse(text, out var doc, out var error) || !doc.IsObject)
        {
            Debuger.Err(UnreadableText + (error.Length > 0 ? error : doc.Kind.ToString()));
            return false;
        }

        var desc = doc["closeDesc"];
        closeDesc = desc.IsMissing || desc.IsNull ? null : desc.Value;
        var list = doc["servers"];
        var read = new List<ServerGroup>(list.Count);
        foreach (var node in list.Children)
        {
            read.Add(ServerGroup.FromJson(node));
        }

        groups = read.ToArray();
        return true;
    }

    private static bool ForCurrentLanguage(ServerGroup group) =>
        string.IsNullOrEmpty(group.language) || group.language == PathUtil.resLanguage;

    /// <summary>Adds the visible servers (of the language's groups when <paramref name="ofLanguage"/>) and gives their weight sum.</summary>
    private long Candidates(List<Server> candidates, bool ofLanguage)
    {
        long sum = 0;
        foreach (var group in ServerGroups!)
        {
            if (ofLanguage && !ForCurrentLanguage(group))
            {
                continue;
            }

            foreach (var server in group.servers)
            {
                if (server.state == (int)ServerState.Hide)
                {
                    continue;
                }

                candidates.Add(server);
                if (server.random >= 0)
                {
                    sum += server.random;
                }
            }
        }

        return sum;
    }

    private Server? Find(int serverID, out ServerGroup? owner)
    {
        owner = null;
        if (ServerGroups == null)
        {
            return null;
        }

        foreach (var group in ServerGroups)
        {
            foreach (var server in group.servers)
            {
                if (server.id == serverID)
                {
                    owner = group;
                    return server;
                }
            }
        }

        return null;
    }
}
