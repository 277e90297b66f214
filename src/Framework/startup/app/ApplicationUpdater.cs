using System.Globalization;
using Base.Resource;
using Base.SDK;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The app update: when the version configuration announces a newer app than the package's, asks the user, then
/// sends the user to the app store or a web page, or has the SDK downloader fetch the app package and starts its
/// installation, offered again 3 s after every return to the app. An update that is not forced can be declined,
/// and start-up goes on; a stored package of the announced version is reused only when its size matches the size
/// the server reports (a server that reports none gets the package downloaded again). Main thread.
/// </summary>
public sealed class ApplicationUpdater : BaseDownloader
{
    /// <summary>The stored setting with the downloaded package's path.</summary>
    public const string APP_PATH_KEY = "afu_TempAppKey";

    /// <summary>The stored setting with the downloaded package's app version.</summary>
    public const string APP_VER_KEY = "afu_TempAppVerKey";

    internal const string NewVersionText = "发现新版本，开始强更";
    internal const string SizeText = "url & size:";
    internal const string NoUpdateText = "app 没有更新";
    internal const string OpenPageText = "打开网页>>>";
    internal const string StoreFailedText = "跳转引用商店失败>>>";
    internal const string StoreRetryFailedText = "跳转应用商店失败>>>";
    internal const string InstallText = "开始安装app";

    internal const float InstallDelaySeconds = 3f;

    private const string HttpPrefix = "http";

    private static ApplicationUpdater? singleton;

    private readonly Action onYesAction;
    private readonly Action onNoAction;
    private readonly Action installAction;

    private string appUrl = string.Empty;
    private bool appDownloaded;
    private long installTimerID = -1;
    private long remoteSize = -1;

    private ApplicationUpdater()
    {
        onYesAction = onYes;
        onNoAction = onNo;
        installAction = tryInstallApp;
    }

    /// <summary>The instance, made on first use.</summary>
    public static ApplicationUpdater Singleton => singleton ??= new ApplicationUpdater();

    /// <summary>The package address in use.</summary>
    internal string AppUrl => appUrl;

    /// <summary>The scheduled install attempt's task id, -1 when none.</summary>
    internal long InstallTimerId => installTimerID;

    /// <summary>Where a package from the address is saved: the background folder + the address's last segment (+ ".9" without a ".").</summary>
    internal static string SavePath(string url)
    {
        var name = url;
        var query = name.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            name = name[..query];
        }

        name = name[(name.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || !PathUtil.IsSafeName(name))
        {
            name = "app";
        }

        return PathUtil.abBackPath + name + (name.Contains('.') ? string.Empty : PathUtil.abSuffix);
    }

    /// <summary>Compares the package's app version with the announced one; prompts when an update is due, else deletes a stored package and calls back.</summary>
    public override void CheckUpdate(Action? callback, bool useCache)
    {
        urlIdx = 0;
        mCallback = callback;
        var local = LocalConfig.Singleton.LocalAppVersion;
        if (local < mVersion)
        {
            Debuger.Log(NewVersionText, mVersion);
            appUrl = getDownloadUrl();
            remoteSize = FileSize(appUrl);
            Debuger.Log(SizeText, appUrl, remoteSize);
            StartupTip.Singleton.TipNewAppUpdate(mVersion, local, remoteSize, onYesAction, onNoAction);
            return;
        }

        Debuger.Log(NoUpdateText);
        DeleteStoredPackage();
        StartupCallback.Run(callback);
    }

    /// <summary>The next template with {0} channel id, {1} configuration tag and {2} the version.</summary>
    protected internal override string getDownloadUrl() =>
        UrlTemplate.Format(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, mVersion.ToString(CultureInfo.InvariantCulture));

    /// <summary>The user agreed: download (or reuse) the package, or go to the store.</summary>
    public void onYes() => startDownload();

    /// <summary>The user refused: a forced update quits, one that is not forced goes on with start-up.</summary>
    public void onNo()
    {
        if (VersionConfig.Singleton.IsForceUpdateApp)
        {
            Platform.Quit();
            return;
        }

        StartupCallback.Run(mCallback);
    }

    /// <summary>Reuses a stored package of the announced version, or has the SDK download it, or opens the store or its web page.</summary>
    public void startDownload()
    {
        appDownloaded = false;
        var path = StoredSettings.GetString(APP_PATH_KEY);
        var version = StoredSettings.GetInt(APP_VER_KEY, -1);
        if (version == mVersion && path.Length > 0 && File.Exists(path) && remoteSize > 0 && new FileInfo(path).Length == remoteSize)
        {
            appDownloaded = true;
            tryInstallApp();
            return;
        }

        var config = VersionConfig.Singleton;
        if (!config.AppStoreUpdateApp)
        {
            DeleteStoredPackage();
            var receiver = AndroidAppUpdaterMonitor.GetInstance();
            receiver.downloadCb = onAppDownloaded;
            receiver.errorCb = onAppDownloadErr;
            GameSDK.Singleton.DownloadAndSaveApp(appUrl, SavePath(appUrl), AndroidAppUpdaterMonitor.ReceiverObjectName, AndroidAppUpdaterMonitor.MonitorFuncName);
            return;
        }

        if (config.AppStoreConfig.StartsWith(HttpPrefix, StringComparison.Ordinal))
        {
            Debuger.Log(OpenPageText, config.AppStoreConfig);
            Platform.OpenAddress(config.AppStoreConfig);
        }
        else
        {
            AndroidAppUpdaterMonitor.GetInstance();
            if (!JumpToStore())
            {
                Debuger.Err(StoreFailedText);
                Platform.OpenAddress(appUrl);
            }
        }

        // The store or the page takes over the update; one that is not forced lets start-up go on meanwhile.
        if (!config.IsForceUpdateApp)
        {
            StartupCallback.Run(mCallback);
        }
    }

    /// <summary>The SDK download failed: retry, or refuse (which quits a forced update).</summary>
    public void onAppDownloadErr() => StartupTip.Singleton.TipNoNetwork(DownloaderName, onYesAction, onNoAction);

    /// <summary>The package arrived: records it and starts its installation.</summary>
    public void onAppDownloaded()
    {
        appDownloaded = true;
        StoredSettings.SetString(APP_PATH_KEY, SavePath(appUrl));
        StoredSettings.SetInt(APP_VER_KEY, mVersion);
        StoredSettings.Save();
        tryInstallApp();
    }

    /// <summary>Installs the downloaded package, or offers the store again.</summary>
    public void tryInstallApp()
    {
        installTimerID = -1;
        if (appDownloaded)
        {
            Debuger.Log(InstallText);
            var path = StoredSettings.GetString(APP_PATH_KEY);
            if (path.Length > 0 && File.Exists(path))
            {
                GameSDK.Singleton.InstallApp(path);
            }

            return;
        }

        var config = VersionConfig.Singleton;
        if (!config.AppStoreUpdateApp)
        {
            return;
        }

        if (config.AppStoreConfig.StartsWith(HttpPrefix, StringComparison.Ordinal))
        {
            Debuger.Log(OpenPageText, config.AppStoreConfig);
        }
        else if (!JumpToStore())
        {
            Debuger.Err(StoreRetryFailedText);
        }
    }

    /// <summary>The app was paused or resumed: a resume offers the installation again after 3 s, a pause cancels that.</summary>
    public void OnAppPause(bool pause)
    {
        var manager = RoutineManager.Singleton;
        if (manager == null)
        {
            return;
        }

        if (!pause)
        {
            if (installTimerID != -1)
            {
                manager.stopRoutine(installTimerID);
            }

            installTimerID = manager.delayedCall(InstallDelaySeconds, installAction);
            return;
        }

        if (installTimerID != -1)
        {
            manager.stopRoutine(installTimerID);
            installTimerID = -1;
        }
    }

    internal static void ResetForTests() => singleton = null;

    private static void DeleteStoredPackage()
    {
        var path = StoredSettings.GetString(APP_PATH_KEY);
        if (path.Length == 0)
        {
            return;
        }

        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(ex.Message, path);
        }

        StoredSettings.DeleteKey(APP_PATH_KEY);
        StoredSettings.DeleteKey(APP_VER_KEY);
        StoredSettings.Save();
    }

    private static long FileSize(string url)
    {
        try
        {
            return GameSDK.Singleton.GetURLFileSize(url);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message);
            return -1;
        }
    }

    private static bool JumpToStore()
    {
        try
        {
            return GameSDK.Singleton.JumpToAppStore();
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message);
            return false;
        }
    }
}
