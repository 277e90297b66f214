using System.Globalization;

namespace Engine;

/// <summary>
/// The desktop's working stand-in of the Android layer the framework calls: the player class with the current
/// activity, the activity with its package manager, the storage environment, and the maker's SDK classes
/// (downloader, global helpers, local notifications). <see cref="Install"/> puts them into <see cref="JavaBridge"/>.
/// The values a device would report are settable here; the requests that have no desktop effect (installs,
/// group joins, notifications, ...) are logged and recorded. Callable from any thread.
/// </summary>
public static class AndroidStandIn
{
    /// <summary>The engine's Android player class, whose static field gives the current activity.</summary>
    public const string PlayerClassName = "PlayerActivitySource";

    /// <summary>The class of the current activity.</summary>
    public const string ActivityClassName = "com.marn.gameclient.GameActivity";

    public const string EnvironmentClassName = "android.os.Environment";
    public const string GlobalClassName = "com.marn.gamesdk.Global";
    public const string DownloaderClassName = "com.marn.gamesdk.Downloader";
    public const string NotifyClassName = "com.marn.gamesdk.Notify";

    /// <summary>The storage state of mounted external storage.</summary>
    public const string MediaMounted = "mounted";

    private const string StoreAddressPrefix = "market://details?id=";
    private const string ExternalFolderName = "external";

    private static readonly object Gate = new();
    private static readonly List<string> installs = new();
    private static readonly List<string> groupJoins = new();
    private static readonly List<string> notifications = new();
    private static readonly List<string> storeJumps = new();
    private static readonly List<Task> downloads = new();
    private static readonly Dictionary<string, string> metaValues = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> stringValues = new(StringComparer.Ordinal);
    private static CancellationTokenSource lifetime = new();
    private static string? packageName;
    private static string? storageFolder;
    private static int engineRunningCalls;
    private static int notchScreenCalls;

    /// <summary>The activity's package name; the platform's app identifier unless set.</summary>
    public static string PackageName
    {
        get => packageName ?? Platform.Identifier;
        set => packageName = value;
    }

    /// <summary>The installed package's version code.</summary>
    public static int VersionCode { get; set; } = 1;

    /// <summary>The external storage state ("mounted" when usable).</summary>
    public static string StorageState { get; set; } = MediaMounted;

    /// <summary>The external storage directory; a folder "external" in the data folder unless set. Created on read.</summary>
    public static string StorageFolder
    {
        get
        {
            var folder = storageFolder ?? Path.Combine(Platform.DataFolder, ExternalFolderName);
            Directory.CreateDirectory(folder);
            return folder;
        }
        set => storageFolder = Path.GetFullPath(value);
    }

    /// <summary>The country text the SDK reports; null reads the system region's two-letter code.</summary>
    public static string? Country { get; set; }

    /// <summary>The address of the app's store page; null means the package's market page.</summary>
    public static string? StoreAddress { get; set; }

    /// <summary>Manifest meta-data values by key.</summary>
    public static void SetMetaValue(string key, string value)
    {
        lock (Gate)
        {
            metaValues[key] = value;
        }
    }

    /// <summary>String resources by key.</summary>
    public static void SetStringValue(string key, string value)
    {
        lock (Gate)
        {
            stringValues[key] = value;
        }
    }

    /// <summary>How often the game told the activity that the engine runs.</summary>
    public static int EngineRunningCalls => Volatile.Read(ref engineRunningCalls);

    /// <summary>How often full use of a notched screen was asked for.</summary>
    public static int NotchScreenCalls => Volatile.Read(ref notchScreenCalls);

    /// <summary>Package paths whose installation was asked for, oldest first.</summary>
    public static IReadOnlyList<string> Installs => Snapshot(installs);

    /// <summary>Group keys whose joining was asked for.</summary>
    public static IReadOnlyList<string> GroupJoins => Snapshot(groupJoins);

    /// <summary>Contents given to the local notifications.</summary>
    public static IReadOnlyList<string> Notifications => Snapshot(notifications);

    /// <summary>Store addresses the app jumped to.</summary>
    public static IReadOnlyList<string> StoreJumps => Snapshot(storeJumps);

    /// <summary>
    /// The background tasks of the downloads started, oldest first; each ends after its last message is posted.
    /// Finished tasks are dropped when the next download starts.
    /// </summary>
    public static IReadOnlyList<Task> Downloads
    {
        get
        {
            lock (Gate)
            {
                return downloads.ToArray();
            }
        }
    }

    /// <summary>Installs every stand-in class into the Java bridge, replacing classes of the same names.</summary>
    public static void Install()
    {
        foreach (var definition in StandInPlayer.Define())
        {
            JavaBridge.Register(definition);
        }

        foreach (var definition in StandInEnvironment.Define())
        {
            JavaBridge.Register(definition);
        }

        JavaBridge.Register(StandInGlobal.Define());
        JavaBridge.Register(StandInNotify.Define());
        JavaBridge.Register(StandInDownloader.Define());
    }

    /// <summary>The current store address.</summary>
    internal static string CurrentStoreAddress => StoreAddress ?? StoreAddressPrefix + PackageName;

    /// <summary>The current country text.</summary>
    internal static string CurrentCountry
    {
        get
        {
            if (Country != null)
            {
                return Country;
            }

            var region = CultureInfo.CurrentCulture.Name.Length == 0 ? null : RegionInfo.CurrentRegion;
            return region == null || region.Name == "IV" ? string.Empty : region.TwoLetterISORegionName;
        }
    }

    /// <summary>Cancelled when the stand-in is reset, so downloads of an earlier test stay quiet.</summary>
    internal static CancellationToken Lifetime
    {
        get
        {
            lock (Gate)
            {
                return lifetime.Token;
            }
        }
    }

    internal static string MetaValue(string key)
    {
        lock (Gate)
        {
            return metaValues.GetValueOrDefault(key, string.Empty);
        }
    }

    internal static string StringValue(string key)
    {
        lock (Gate)
        {
            return stringValues.GetValueOrDefault(key, string.Empty);
        }
    }

    internal static void CountEngineRunning() => Interlocked.Increment(ref engineRunningCalls);

    internal static void CountNotchScreen() => Interlocked.Increment(ref notchScreenCalls);

    internal static void RecordInstall(string path) => Record(installs, path);

    internal static void RecordGroupJoin(string key) => Record(groupJoins, key);

    internal static void RecordNotification(string content) => Record(notifications, content);

    internal static void RecordStoreJump(string address) => Record(storeJumps, address);

    internal static void RecordDownload(Task task)
    {
        lock (Gate)
        {
            downloads.RemoveAll(t => t.IsCompleted);
            downloads.Add(task);
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            lifetime.Cancel();
            lifetime.Dispose();
            lifetime = new CancellationTokenSource();
            installs.Clear();
            groupJoins.Clear();
            notifications.Clear();
            storeJumps.Clear();
            downloads.Clear();
            metaValues.Clear();
            stringValues.Clear();
        }

        packageName = null;
        storageFolder = null;
        VersionCode = 1;
        StorageState = MediaMounted;
        Country = null;
        StoreAddress = null;
        Volatile.Write(ref engineRunningCalls, 0);
        Volatile.Write(ref notchScreenCalls, 0);
    }

    private static void Record(List<string> list, string text)
    {
        lock (Gate)
        {
            list.Add(text);
        }
    }

    private static IReadOnlyList<string> Snapshot(List<string> list)
    {
        lock (Gate)
        {
            return list.ToArray();
        }
    }
}
