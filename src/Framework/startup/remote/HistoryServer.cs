using Engine;

namespace Base.StartUp;

/// <summary>
/// The servers an account played on: fetches the account's records, keeps one per server id, announces a reply
/// that is a JSON array with <see cref="BaseEventID.LoginHistory"/> on <see cref="GED.ED"/>, sorts them by last
/// login, and uploads a record after a login. Every value put into an address is percent-encoded. An upload has a
/// completion of its own: its failure tries the next template with the same record and never touches the fetched
/// list. The game assembly drives it. Main thread.
/// </summary>
public sealed class HistoryServer : BaseDownloader
{
    internal const string ResultText = "--------->> 历史记录拉取结果";
    internal const string FailedText = "历史区服记录获取失败!";
    internal const string NotArrayText = "历史区服不是json数组";
    internal const string UploadResultText = "更新历史服结果:";
    internal const string UploadFailedText = "更新历史服失败";
    internal const string NoRecord = "0";

    private static HistoryServer? singleton;

    private Dictionary<int, ServerHistoryInfo>? historyMap;
    private List<ServerHistoryInfo>? sortServerHistoryList;
    private string cacheUserName = string.Empty;
    private string cacheCmd = string.Empty;
    private string downLoadPath = string.Empty;

    private HistoryServer()
    {
    }

    /// <summary>The history, made on first use.</summary>
    public static HistoryServer Singleton => singleton ??= new HistoryServer();

    /// <summary>The last history text that arrived; null before the first.</summary>
    public string? Content { get; private set; }

    /// <summary>The address of the last fetch.</summary>
    internal string DownLoadPath => downLoadPath;

    /// <summary>Fetches the records of <paramref name="userName"/> with the command <paramref name="cmd"/>, from the first template.</summary>
    public void StartDownload(string userName, string cmd)
    {
        cacheUserName = userName ?? string.Empty;
        cacheCmd = cmd ?? string.Empty;
        urlIdx = 0;
        Download();
    }

    /// <summary>
    /// Drops the records and fetches the stored account's records from the next template (a failed fetch so
    /// moves on to the next address).
    /// </summary>
    public override void Download()
    {
        historyMap = null;
        sortServerHistoryList = null;
        downLoadPath = UrlTemplate.Format(getOrgUrl(), Escape(cacheCmd), Escape(cacheUserName), NoRecord, NoRecord);
        WWWLoader.Singleton.Download(downLoadPath, onLoadCmp, onLoadUpdate, string.Empty, loadCache, false);
    }

    /// <summary>The record of that server; null when there is none.</summary>
    public ServerHistoryInfo? GetHistoryInfoById(int serverId) =>
        historyMap != null && historyMap.TryGetValue(serverId, out var info) ? info : null;

    /// <summary>The records, latest login first; null when there are none. Built once per arrival.</summary>
    public List<ServerHistoryInfo>? GetHistoryServerList()
    {
        if (historyMap == null || historyMap.Count == 0)
        {
            return null;
        }

        if (sortServerHistoryList == null)
        {
            sortServerHistoryList = new List<ServerHistoryInfo>(historyMap.Values);
            sortServerHistoryList.Sort(static (a, b) => b.loginTime.CompareTo(a.loginTime));
        }

        return sortServerHistoryList;
    }

    /// <summary>Uploads a record of the stored account with the command <paramref name="cmd"/>, from the first template.</summary>
    public void UploadHistory(ServerHistoryInfo info, string cmd)
    {
        ArgumentNullException.ThrowIfNull(info);
        Upload(info, cmd ?? string.Empty, 0);
    }

    internal static void ResetForTests() => singleton = null;

    protected internal override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded)
        {
            return;
        }

        if (success && data != null)
        {
            Content = VersionConfig.DecodeText(data);
            Debuger.Log(ResultText, Content);
        }
        else
        {
            Debuger.Err(FailedText);
        }

        if (!string.IsNullOrEmpty(Content))
        {
            if (!JsonDoc.TryParse(Content, out var doc, out _) || !doc.IsArray)
            {
                Debuger.Err(NotArrayText);
                return;
            }

            var map = new Dictionary<int, ServerHistoryInfo>();
            foreach (var node in doc.Children)
            {
                var info = ServerHistoryInfo.FromJson(node);
                map[info.serverId] = info;
            }

            historyMap = map;
            sortServerHistoryList = null;
        }

        StartupCallback.Run(mCallback);
        GED.ED.dispatchEvent(BaseEventID.LoginHistory, null);
    }

    private static string Escape(string value) => Uri.EscapeDataString(value);

    private void Upload(ServerHistoryInfo info, string cmd, int index)
    {
        var template = index < urlList.Count ? urlList[index] : null;
        if (template == null)
        {
            EngineLog.Info(NoUrlText + DownloaderName);
        }

        var url = UrlTemplate.Format(template, Escape(cmd), Escape(cacheUserName), Escape(info.roleId.ToString(System.Globalization.CultureInfo.InvariantCulture)), Escape(info.ToJson().ToJson()));
        WWWLoader.Singleton.Download(url, (_, ok, reply) => UploadDone(info, cmd, index, ok, reply), null, string.Empty, loadCache, false);
    }

    /// <summary>An upload's own completion: a failure with templates left uploads the same record to the next one.</summary>
    private void UploadDone(ServerHistoryInfo info, string cmd, int index, bool success, byte[]? data)
    {
        if (success && data != null)
        {
            Debuger.Log(UploadResultText, VersionConfig.DecodeText(data));
            return;
        }

        if (index + 1 < urlList.Count)
        {
            Upload(info, cmd, index + 1);
            return;
        }

        Debuger.Err(UploadFailedText);
    }
}
