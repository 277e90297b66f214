using System.Globalization;
using System.Text;
using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The remote version configuration: versions, the addresses of every other remote document, the review mode,
/// languages, maintenance, repair and logging switches. The document is plain JSON or its AES form (see
/// <see cref="StartupManager.Decrypt"/>); neither is ever logged. Four failed passes over the addresses retry
/// silently, the fifth raises the no-network prompt; a document that cannot be read prompts at once. Main thread.
/// </summary>
public sealed class VersionConfig : BaseDownloader
{
    internal const string LocalFileName = "/version_config.json";
    internal const string UnderMarkFileName = "/underMark.txt";
    internal const string LocalInitText = "config localInit path :";
    internal const string LocalMissingText = "config localInit file not exist";
    internal const string AesText = "AES加密";
    internal const string ParseFailedText = "解析失败文件";
    internal const string NetErrorText = "网络错误:";
    internal const string RetryText = "失败后自动从新下载>";
    internal const string DownloadSuffix = "{0}/";

    /// <summary>Failed passes that retry silently before the prompt.</summary>
    internal const int SilentPasses = 4;

    private const string True = "true";
    private const string False = "false";

    private static VersionConfig? singleton;

    /// <summary>App package addresses.</summary>
    public List<string> AppUrlList = new();

    /// <summary>Background file list addresses.</summary>
    public List<string> BackResUrlList = new();

    /// <summary>Forced file list addresses.</summary>
    public List<string> ForceResUrlList = new();

    /// <summary>Background bundle download templates, ending in "{0}/" for the file version.</summary>
    public List<string> BackDownloadUrlList = new();

    /// <summary>Forced bundle download templates, ending in "{0}/" for the file version.</summary>
    public List<string> ForceDownloadUrlList = new();

    /// <summary>Server list addresses.</summary>
    public List<string> ServerListUrlList = new();

    /// <summary>Notice addresses.</summary>
    public List<string> NoticeUrlList = new();

    /// <summary>The played-server history address (one entry).</summary>
    public List<string> LoginUrlList = new();

    /// <summary>The device marker address (one entry).</summary>
    public List<string> MarkUrlList = new();

    /// <summary>Country group to its list of countries; a later entry of a group replaces an earlier one.</summary>
    public Dictionary<string, JsonDoc> CountryGroup = new(StringComparer.Ordinal);

    private int failedTimes;

    private VersionConfig()
    {
    }

    /// <summary>The configuration, made on first use.</summary>
    public static VersionConfig Singleton => singleton ??= new VersionConfig();

    /// <summary>The review mode; also switched on by the device marker or the game.</summary>
    public static bool IsUnderMark { get; set; }

    public int AppVersion { get; private set; }

    public bool IsForceUpdateApp { get; private set; }

    public bool AppStoreUpdateApp { get; private set; }

    /// <summary>"appStore" as it stands: a store page address when it is not "true" or "false".</summary>
    public string AppStoreConfig { get; private set; } = string.Empty;

    public string BackDownloadType { get; private set; } = string.Empty;

    public int BattleVersion { get; private set; }

    public bool IsDebug { get; private set; }

    public int ServerListVersion { get; private set; }

    public int ForceResVersion { get; private set; }

    public int ForceCheckForceVersion { get; private set; }

    public int BackResVersion { get; private set; }

    public int NoticeVersion { get; private set; }

    public JsonDoc MarkDetail { get; private set; } = JsonDoc.Missing;

    public bool doIPMarkCheck { get; private set; }

    public string ForceLanguage { get; private set; } = string.Empty;

    public JsonDoc MultiLanguageList { get; private set; } = JsonDoc.Missing;

    public string MaintainDesc { get; private set; } = string.Empty;

    public JsonDoc RepairJson { get; private set; } = JsonDoc.Missing;

    public bool IsRecord { get; private set; }

    public string RecordUrl { get; private set; } = string.Empty;

    public string UnderMarkLanguage { get; private set; } = string.Empty;

    /// <summary>Failed passes counted towards the prompt.</summary>
    internal int FailedTimes => failedTimes;

    /// <summary>Fetches the next address, the check-for-update text shown.</summary>
    public override void Download()
    {
        var url = getDownloadUrl();
        StartupTip.Singleton.TipProgress(nameof(VersionConfig), 0, 0, true);
        WWWLoader.Singleton.Download(url, onLoadCmp, onLoadUpdate, DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), loadCache, false);
    }

    /// <summary>Reads "/version_config.json" of the data folder instead of fetching; without it nothing calls back.</summary>
    public void LocalInit()
    {
        var path = Platform.DataFolder + LocalFileName;
        Debuger.Err(LocalInitText + path);
        if (!File.Exists(path))
        {
            Debuger.Err(LocalMissingText);
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(LocalMissingText, ex.Message);
            return;
        }

        onLoadCmp(string.Empty, true, bytes);
    }

    /// <summary>
    /// The document as a JSON object: the text itself, else its decryption with the package identifier; null when
    /// neither is an object.
    /// </summary>
    internal static JsonDoc? ReadDocument(byte[] data)
    {
        var text = DecodeText(data);
        if (JsonDoc.TryParse(text, out var doc, out _) && doc.IsObject)
        {
            return doc;
        }

        Debuger.Err(AesText);
        var plain = StartupManager.Decrypt(text.Trim(), Platform.Identifier, StartupManager.VersionConfigIv);
        return JsonDoc.TryParse(plain, out doc, out _) && doc.IsObject ? doc : null;
    }

    /// <summary>UTF-8 text without a byte-order mark.</summary>
    internal static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    internal static void ResetForTests()
    {
        singleton = null;
        IsUnderMark = false;
    }

    protected internal override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded)
        {
            return;
        }

        if (!success || data == null)
        {
            Debuger.Err(NetErrorText + GetType().FullName);
            if (failedTimes > SilentPasses - 1)
            {
                failedTimes = 0;
                StartupTip.Singleton.TipNoNetwork(nameof(VersionConfig), ReDownload, null);
                return;
            }

            failedTimes++;
            Debuger.Log(RetryText, failedTimes);
            ReDownload();
            return;
        }

        var doc = ReadDocument(data);
        if (doc == null || !doc.ContainsKey("app"))
        {
            Debuger.Log(ParseFailedText, GetType().FullName);
            StartupTip.Singleton.TipNoNetwork(nameof(VersionConfig), ReDownload, null);
            return;
        }

        Read(doc);
        mCallback?.Invoke();
    }

    private void Read(JsonDoc doc)
    {
        AppVersion = doc["app"].AsInt;
        IsForceUpdateApp = doc["forceApp"].AsBool;
        var appStore = doc["appStore"].Value;
        AppStoreUpdateApp = doc["appStore"].AsBool;
        AppStoreConfig = appStore;
        BackDownloadType = doc["backDownloadType"].Value;
        BattleVersion = doc["battleRes"].AsInt;
        IsDebug = doc["debug"].AsBool;
        ServerListVersion = doc["serverList"].AsInt;
        ForceResVersion = doc["forceRes"].AsInt;
        ForceCheckForceVersion = doc["forceCheckForce"].AsInt;
        BackResVersion = doc["backRes"].AsInt;
        NoticeVersion = doc["notice"].AsInt;

        var log = doc["log"].AsBool;
        if (log)
        {
            Debuger.Enabled = true;
            Debuger.SetWorking();
        }

        EngineLog.Enabled = log;

        MarkDetail = doc["markDetail"];
        IsUnderMark = doc["underMark"].AsBool;
        doIPMarkCheck = doc["ipMarkCheck"].AsBool;
        ForceLanguage = doc["language"].Value;
        MultiLanguageList = doc["multiLanguage"];
        MaintainDesc = doc["maintain"].Value;
        RepairJson = doc["repair"];
        IsRecord = doc["isRecord"].AsBool;
        RecordUrl = doc["recordUrl"].Value;
        UnderMarkLanguage = doc["underMarkLanguage"].Value;

        ReadReviewMode(doc["gsArr"]);

        var byteCode = doc["byteCode"].Value;
        if (byteCode.Length > 0)
        {
            PathUtil.ByteCode = byteCode;
        }

        foreach (var group in doc["countryGroup"].Children)
        {
            var name = group["group"];
            if (name.IsValue)
            {
                CountryGroup[name.Value] = group["value"];
            }
        }

        var local = LocalConfig.Singleton;
        local.MakeUrlList(doc["appUrl"].Value, AppUrlList);
        local.MakeUrlList(doc["backResUrl"].Value, BackResUrlList);
        local.MakeUrlList(doc["forceResUrl"].Value, ForceResUrlList);
        local.MakeUrlList(doc["backDownloadUrl"].Value, BackDownloadUrlList);
        local.MakeUrlList(doc["forceDownloadUrl"].Value, ForceDownloadUrlList);
        local.MakeUrlList(doc["serverListUrl"].Value, ServerListUrlList);
        local.MakeUrlList(doc["noticeUrl"].Value, NoticeUrlList);
        MarkUrlList.Clear();
        LoginUrlList.Clear();
        LoginUrlList.Add(doc["loginUrl"].Value);
        MarkUrlList.Add(doc["markUrl"].Value);

        FillDownloadTemplates(ForceDownloadUrlList);
        FillDownloadTemplates(BackDownloadUrlList);
    }

    /// <summary>"underMark" is read already; a matching "gsArr" entry switches it on, a non-empty "/underMark.txt" decides last.</summary>
    private static void ReadReviewMode(JsonDoc gsArr)
    {
        var local = LocalConfig.Singleton;
        foreach (var entry in gsArr.Children)
        {
            if (local.GetSetting(entry["key"].Value) == entry["value"].Value)
            {
                IsUnderMark = true;
            }
        }

        var file = Platform.DataFolder + UnderMarkFileName;
        try
        {
            if (File.Exists(file) && File.ReadAllText(file) is { Length: > 0 } text)
            {
                IsUnderMark = text == "1";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(ex.Message);
        }
    }

    /// <summary>
    /// Fills {0} with the channel id and {1} with the configuration tag, literally (a remote template's other braces
    /// stay as they stand), and appends "{0}/", the place of the file version.
    /// </summary>
    private static void FillDownloadTemplates(List<string> list)
    {
        var channel = ChannelManager.Channel;
        var tag = LocalConfig.Singleton.ConfigTag;
        for (var i = 0; i < list.Count; i++)
        {
            list[i] = UrlTemplate.Replace(list[i], channel, tag) + DownloadSuffix;
        }
    }
}
