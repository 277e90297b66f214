using Engine;

namespace Base.StartUp;

/// <summary>
/// Base of the fetchers of the remote start-up documents. It hands out the document's address templates one after
/// the other, fills the shared placeholders ({0} channel id, {1} configuration tag) and applies the completion rule:
/// a failed fetch moves on to the next template at once, and the derived class sees a failure only once every
/// template was tried. The downloader's name is its class name, which the start-up prompts compare. Main thread.
/// </summary>
public abstract class BaseDownloader
{
    internal const string StartUpText = "startUp ";
    internal const string NoUrlText = "没有找到下载地址";
    internal const string OverrideText = "请重写下载接口";

    protected int urlIdx;

    protected List<string> urlList = new();

    protected Action? mCallback;

    protected int mVersion;

    protected bool loadCache;

    /// <summary>
    /// True when the last completed fetch produced data, or when every template has been tried (then
    /// <see cref="Failed"/> tells the two apart). Derived classes go on only when it is true.
    /// </summary>
    public bool Loaded { get; set; }

    /// <summary>True when the last completed pass ended because every template failed: <see cref="Loaded"/> is true, yet there is no data.</summary>
    public bool Failed { get; protected set; }

    /// <summary>The downloader's name: its class name.</summary>
    protected string DownloaderName => GetType().Name;

    /// <summary>The address templates, in order.</summary>
    internal IReadOnlyList<string> UrlList => urlList;

    /// <summary>Starts a pass from the first template; <paramref name="callback"/> is kept for the derived class.</summary>
    public virtual void CheckUpdate(Action? callback, bool useCache)
    {
        EngineLog.Info(StartUpText + DownloaderName);
        urlIdx = 0;
        mCallback = callback;
        loadCache = useCache;
        Download();
    }

    /// <summary>Starts a new pass from the first template.</summary>
    public virtual void ReDownload()
    {
        urlIdx = 0;
        Download();
    }

    /// <summary>Fetches the next template; every derived class replaces it.</summary>
    public virtual void Download() => Debuger.Log(OverrideText, DownloaderName);

    /// <summary>
    /// The completion rule: <see cref="Loaded"/> true when data came, or when every template was tried (with
    /// <see cref="Failed"/> set); otherwise the next template is fetched at once.
    /// </summary>
    protected internal virtual void onLoadCmp(string path, bool success, byte[]? data)
    {
        Loaded = false;
        Failed = false;
        if (success && data != null)
        {
            Loaded = true;
            return;
        }

        if (AllUrlTried())
        {
            Loaded = true;
            Failed = true;
            return;
        }

        Download();
    }

    /// <summary>The default progress hook: with progress above 0 and bytes received, the prompt shows the estimated total.</summary>
    protected internal virtual void onLoadUpdate(string path, float progress, ulong loadedBytes)
    {
        if (progress > 0f && loadedBytes > 0)
        {
            StartupTip.Singleton.TipProgress(DownloaderName, progress, (long)(loadedBytes / progress), false);
        }
    }

    /// <summary>The next template with {0} the channel id and {1} the configuration tag.</summary>
    protected internal virtual string getDownloadUrl() =>
        UrlTemplate.Format(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag);

    /// <summary>The next template, starting again with the first after the last; "" (logged) without templates.</summary>
    protected internal virtual string getOrgUrl()
    {
        if (urlIdx >= urlList.Count)
        {
            urlIdx = 0;
        }

        var index = urlIdx;
        urlIdx++;
        if (index < urlList.Count)
        {
            return urlList[index] ?? string.Empty;
        }

        EngineLog.Info(NoUrlText + DownloaderName);
        return string.Empty;
    }

    /// <summary>Empties the templates and sets the document's version.</summary>
    public virtual void Reset(int version)
    {
        urlIdx = 0;
        mVersion = version;
        urlList.Clear();
    }

    /// <summary>True when every template has been handed out.</summary>
    public bool AllUrlTried() => urlIdx >= urlList.Count;

    /// <summary>Replaces the templates by a copy of a list with at least one entry; otherwise keeps them.</summary>
    public void SetUrlList(List<string>? list)
    {
        if (list == null || list.Count == 0)
        {
            return;
        }

        urlList = new List<string>(list);
    }
}
