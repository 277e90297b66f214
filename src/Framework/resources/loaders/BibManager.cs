using Engine;

namespace Base.Resource;

/// <summary>
/// Loads bundles that lie at stored byte offsets inside one container file (the built-in container). Keys are the
/// name with its language folder and ".9" when it has no "."; callbacks get the plain name. The review-mode
/// section derives from this class and is an instance of its own, with its own container and offsets.
/// Main thread only.
/// </summary>
public class BibManager : BundleLoader
{
    internal const string NoCallbackText = "BibManager加载ab文件，怎么可能没有回调：";
    internal const string InitTwiceText = "BibManager已经初始化过了";

    private static readonly Dictionary<string, int> Empty = new(StringComparer.Ordinal);
    private static BibManager? singleton;

    /// <summary>Key to the byte offset of its bundle inside the container; null until <see cref="Init"/>.</summary>
    protected Dictionary<string, int>? offsetMap;

    protected BibManager()
    {
    }

    /// <summary>The built-in container's loader, made on first use.</summary>
    public static BibManager Singleton => singleton ??= new BibManager();

    /// <summary>The container file.</summary>
    public string BibPath { get; set; } = string.Empty;

    /// <summary>Sets the container and its offsets; a later call is refused with a warning and changes nothing.</summary>
    public void Init(string path, Dictionary<string, int> bibMap)
    {
        if (offsetMap != null)
        {
            Debuger.Wrn(InitTwiceText);
            return;
        }

        BibPath = path;
        offsetMap = bibMap ?? new Dictionary<string, int>(StringComparer.Ordinal);
    }

    /// <summary>True when the container holds the name (".9" added when it has no "."; no language folder added).</summary>
    public bool Contains(string withFolderResName) =>
        Offsets().ContainsKey(withFolderResName.Contains('.') ? withFolderResName : withFolderResName + PathUtil.abSuffix);

    /// <summary>The bundle of the name, loaded now from the container; null when the container does not hold it.</summary>
    public Bundle? LoadBundle(string resName) => LoadAt(GetKey(resName));

    /// <summary>Loads now and then calls back with the name and the bundle or null.</summary>
    public void LoadBundle(string resName, Action<string, Bundle?>? onCmp) => CallBack(onCmp, resName, LoadBundle(resName));

    /// <summary>Queued load; <see cref="ResPriority.Sync"/>, or a name the container does not hold, answers at once.</summary>
    public void LoadBundleAsync(string resName, Action<string, Bundle?>? onCmp, ResPriority priority)
    {
        var key = GetKey(resName);
        LoadQueued(resName, key, 0, onCmp, priority, priority == ResPriority.Sync || !Offsets().ContainsKey(key));
    }

    internal static void ResetForTests() => singleton = null;

    protected override string GetKey(string resName)
    {
        var key = PathUtil.LanguageFolder(resName) + resName;
        return key.Contains('.') ? key : key + PathUtil.abSuffix;
    }

    protected override Bundle? LoadNow(string resName, string key, int version) => LoadAt(key);

    protected override BundleLoadRequest? StartLoad(string resName, string key) =>
        Offsets().TryGetValue(key, out var offset) ? Bundle.LoadFromFileAsync(BibPath, offset) : null;

    protected override void ReportNoCallback(string resName, string key) => EngineLog.Error(NoCallbackText + key);

    /// <summary>The offsets, after letting the bundle manager read the built-in list when they are absent; empty while still absent.</summary>
    protected Dictionary<string, int> Offsets()
    {
        if (offsetMap == null)
        {
            ABManager.EnsureCreated();
        }

        return offsetMap ?? Empty;
    }

    private Bundle? LoadAt(string key) => Offsets().TryGetValue(key, out var offset) ? Bundle.LoadFromFile(BibPath, offset) : null;
}
