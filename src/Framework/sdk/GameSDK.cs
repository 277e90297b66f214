using Engine;

namespace Base.SDK;

/// <summary>
/// The one entry to the maker's Android SDK: static calls by name into "com.marn.gamesdk.Global",
/// "com.marn.gamesdk.Downloader" and "com.marn.gamesdk.Notify", most with the cached current activity first.
/// Made on first use; main thread only. A failure of a Java call reaches the caller, except in
/// <see cref="InitLocalNotify"/>, which logs it.
/// </summary>
public sealed class GameSDK
{
    internal const string GlobalClassName = "com.marn.gamesdk.Global";
    internal const string DownloaderClassName = "com.marn.gamesdk.Downloader";
    internal const string NotifyClassName = "com.marn.gamesdk.Notify";

    /// <summary>Free storage below this many bytes is low.</summary>
    internal const long LowStorageBytes = 3 * 1024 * 1024;

    /// <summary>Put before a bare region code.</summary>
    internal const string CountryPrefix = "lan_";

    private static GameSDK? singleton;

    // Looked up on first use and kept for the life of the facade.
    private JavaClass? downloader;

    private GameSDK()
    {
    }

    /// <summary>The facade; made on first use.</summary>
    public static GameSDK Singleton => singleton ??= new GameSDK();

    /// <summary>
    /// Has the SDK download the app package at the address to the save path. The SDK reports back by calling
    /// <paramref name="func"/> on the scene object named <paramref name="gameObjName"/> on the main thread with
    /// "progress:received+total", "complete:received+total" (the package lies whole at the save path) or "failed:text".
    /// </summary>
    public void DownloadAndSaveApp(string url, string savePath, string gameObjName, string func) =>
        Downloader.CallStatic("Download", activity, url, savePath, gameObjName, func);

    /// <summary>The size of the remote file in bytes, as the SDK reports it.</summary>
    public int GetURLFileSize(string url) => Downloader.CallStatic<int>("GetURLFileSize", url);

    /// <summary>Starts the installation of the app package at the path.</summary>
    public void InstallApp(string path) => callGlobal("InstallApp", activity, path);

    /// <summary>Lets the game draw over the whole of a notched screen.</summary>
    public void FullNotchScreen() => callGlobal("FullNotchScreen", activity);

    public bool JoinQQGroup(string key) => callGlobal<bool>("JoinQQGroup", activity, key);

    public bool SetClipBoard(string text) => callGlobal<bool>("SetClipBoardText", activity, text);

    /// <summary>A manifest meta-data value.</summary>
    public string GetMetaValue(string key, string type) => callGlobal<string>("GetMetaValue", activity, key, type);

    /// <summary>A string resource value.</summary>
    public string GetStringValue(string key, string type) => callGlobal<string>("GetStringValue", activity, key, type);

    /// <summary>Opens the app's store page; false when that failed.</summary>
    public bool JumpToAppStore() => callGlobal<bool>("JumpToAppStore", activity);

    /// <summary>Sets up local notifications; a failure is logged, not passed on.</summary>
    public void InitLocalNotify(string content)
    {
        try
        {
            using var notify = new JavaClass(NotifyClassName);
            notify.CallStatic("Init", activity, content);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }

    /// <summary>True when the free storage the SDK reports is below 3 MiB.</summary>
    public bool IsDiskLowMemory() => callGlobal<long>("GetAvailbaleMemory", activity) < LowStorageBytes;

    /// <summary>The SDK's country text: "" and texts holding "_" unchanged, a bare region code with "lan_" before it.</summary>
    public string GetCountryCode()
    {
        var country = callGlobal<string?>("getCountry", activity);
        if (string.IsNullOrEmpty(country))
        {
            return string.Empty;
        }

        return country.Contains('_', StringComparison.Ordinal) ? country : CountryPrefix + country;
    }

    /// <summary>Quits the application.</summary>
    public void QuitGame() => Platform.Quit();

    /// <summary>1 on a local network, 2 on carrier data, 0 without a network.</summary>
    public int GetNetworkType() => Platform.Reachability switch
    {
        NetworkReachability.ViaLocalAreaNetwork => 1,
        NetworkReachability.ViaCarrierData => 2,
        _ => 0,
    };

    public bool IsWifi() => GetNetworkType() == 1;

    public void ShowPartnerWebView(string content)
    {
    }

    public string GetDetailModel() => string.Empty;

    internal static void ResetForTests()
    {
        singleton?.downloader?.Dispose();
        singleton = null;
    }

    private static JavaObject? activity => AndroidBrigde.Singleton.GetCurrentActivity(true);

    private JavaClass Downloader => downloader ??= new JavaClass(DownloaderClassName);

    private static void callGlobal(string method, params object?[] args)
    {
        using var global = new JavaClass(GlobalClassName);
        global.CallStatic(method, args);
    }

    private static T callGlobal<T>(string method, params object?[] args)
    {
        using var global = new JavaClass(GlobalClassName);
        return global.CallStatic<T>(method, args);
    }
}
