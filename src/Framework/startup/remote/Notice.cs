using System.Globalization;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The game notice: a plain UTF-8 text, kept unparsed and announced after every arrival, also a failed one (with
/// the earlier text), with <see cref="BaseEventID.NoticeLoaded"/> on <see cref="GED.ED"/>. There is no retry. Its
/// address has the server list's region suffix. Main thread.
/// </summary>
public sealed class Notice : BaseDownloader
{
    internal const string LocalFileName = "/notice.json";
    internal const string NoticeText = "Notice: ";
    internal const string FailedText = "notice 下载失败";
    internal const string LocalInitText = "notice localInit path :";
    internal const string LocalMissingText = "notice localInit file not exist";

    private static Notice? singleton;

    private Notice()
    {
    }

    /// <summary>The notice, made on first use.</summary>
    public static Notice Singleton => singleton ??= new Notice();

    /// <summary>The last notice text that arrived; null before the first.</summary>
    public string? Content { get; private set; }

    /// <summary>Fetches the next address.</summary>
    public override void Download() =>
        WWWLoader.Singleton.Download(getDownloadUrl(), onLoadCmp, onLoadUpdate, mVersion.ToString(CultureInfo.InvariantCulture), loadCache, false);

    /// <summary>The next template with {0} the channel id, {1} the configuration tag and {2} the region suffix.</summary>
    protected internal override string getDownloadUrl() =>
        UrlTemplate.Format(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, RegionSuffix.ForAddress());

    /// <summary>This device's country group after <paramref name="prefix"/>; "" when no group lists its country.</summary>
    public string GetJoinCountryCode(string prefix) => RegionSuffix.JoinCountryCode(prefix);

    /// <summary>Reads the notice from "/notice.json" of the data folder (plain text despite its name), as a successful arrival.</summary>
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
            EngineLog.Info(NoticeText + Content);
        }
        else
        {
            Debuger.Err(FailedText);
        }

        StartupCallback.Run(mCallback);
        GED.ED.dispatchEvent(BaseEventID.NoticeLoaded, null);
    }
}
