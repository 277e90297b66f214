using Engine;

namespace Base.StartUp;

/// <summary>
/// Asks the marker service whether this device is marked; the request carries the channel id and the device's
/// unique identifier. A reply object whose "mark" reads true (any non-empty text but "false", in any letter case)
/// switches <see cref="VersionConfig.IsUnderMark"/> on for the rest of the run. It calls back in every case, once
/// per pass. Main thread.
/// </summary>
public sealed class SpecialMarker : BaseDownloader
{
    internal const string ReplyText = "SpecialMarker--------->>";
    internal const string MarkedText = "SpecialMarker 标记成功";
    internal const string ParseFailedText = "SpecialMarker 解析json失败>";
    internal const string FailedText = "SpecialMarker 失败>";

    private static SpecialMarker? singleton;

    private SpecialMarker()
    {
    }

    /// <summary>The marker check, made on first use.</summary>
    public static SpecialMarker Singleton => singleton ??= new SpecialMarker();

    /// <summary>The address the service saw ("ip" of the reply).</summary>
    public string? ip { get; private set; }

    /// <summary>The reply's "mark".</summary>
    public bool Marked { get; private set; }

    /// <summary>The last reply text.</summary>
    public string? Content { get; private set; }

    /// <summary>Fetches the next address.</summary>
    public override void Download() =>
        WWWLoader.Singleton.Download(getDownloadUrl(), onLoadCmp, onLoadUpdate, string.Empty, loadCache, false);

    /// <summary>The next template with {0} the channel id and {1} the device's unique identifier.</summary>
    protected internal override string getDownloadUrl() =>
        UrlTemplate.Format(getOrgUrl(), ChannelManager.Channel, Platform.DeviceId);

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
            Debuger.Log(ReplyText, path, Content);
            if (!JsonDoc.TryParse(Content, out var doc, out var error))
            {
                Debuger.Err(ParseFailedText + path, error);
            }
            else if (doc.IsObject)
            {
                ip = doc["ip"].Value;
                Marked = doc["mark"].AsBool;
                if (Marked)
                {
                    Debuger.Err(MarkedText);
                    VersionConfig.IsUnderMark = true;
                }
            }
        }
        else
        {
            Debuger.Err(FailedText + path);
        }

        StartupCallback.Run(mCallback);
    }
}
