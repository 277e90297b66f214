using System.Globalization;

namespace Base.StartUp;

/// <summary>
/// Fetches the version configuration again while the game runs (plain or AES form, as start-up reads it) and calls
/// back only when the app is outdated, or when the forced resources are outdated and "tipForceRes" is set. The
/// fetched text is kept in <see cref="Content"/> and never logged. Main thread.
/// </summary>
public sealed class VersionConfigChecker : BaseDownloader
{
    private static VersionConfigChecker? singleton;

    private VersionConfigChecker()
    {
    }

    /// <summary>The checker, made on first use.</summary>
    public static VersionConfigChecker Singleton => singleton ??= new VersionConfigChecker();

    public int AppVersion { get; private set; }

    public bool IsForceUpdateApp { get; private set; }

    /// <summary>"appStore"; a page address reads as true.</summary>
    public bool AppStoreUpdateApp { get; private set; }

    public int ForceResVersion { get; private set; }

    public bool TipForceResInGame { get; private set; }

    public bool IsForceUpdateResInGame { get; private set; }

    /// <summary>The last fetched text, as it came.</summary>
    public string Content { get; private set; } = string.Empty;

    /// <summary>The last fetch gave a document with "app".</summary>
    public bool Success { get; private set; }

    /// <summary>Fetches the next address.</summary>
    public override void Download() =>
        WWWLoader.Singleton.Download(getDownloadUrl(), onLoadCmp, onLoadUpdate, DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), loadCache, false);

    internal static void ResetForTests() => singleton = null;

    protected internal override void onLoadCmp(string path, bool success, byte[]? data)
    {
        Success = false;
        base.onLoadCmp(path, success, data);
        if (!Loaded || !success || data == null)
        {
            return;
        }

        Content = VersionConfig.DecodeText(data);
        var doc = VersionConfig.ReadDocument(data);
        if (doc == null || !doc.ContainsKey("app"))
        {
            return;
        }

        Success = true;
        AppVersion = doc["app"].AsInt;
        IsForceUpdateApp = doc["forceApp"].AsBool;
        AppStoreUpdateApp = doc["appStore"].AsBool;
        ForceResVersion = doc["forceRes"].AsInt;
        TipForceResInGame = doc["tipForceRes"].AsBool;
        IsForceUpdateResInGame = doc["forceForceRes"].AsBool;

        var local = LocalConfig.Singleton;
        if (local.LocalAppVersion < AppVersion || (local.LocalForceResVersion < ForceResVersion && TipForceResInGame))
        {
            mCallback?.Invoke();
        }
    }
}
