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

    // Longer keys are put together on the heap.
    private const int MaxStackKey = 256;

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
    public bool Contains(string withFolderResName)
    {
        var map = Offsets();
        return map.Count > 0 && Find(map, string.Empty, withFolderResName, out _, out _);
    }

    /// <summary>The bundle of the name, loaded now from the container; null when the container does not hold it.</summary>
    public Bundle? LoadBundle(string resName) =>
        Find(Offsets(), PathUtil.LanguageFolder(resName), resName, out _, out var offset) ? Bundle.LoadFromFile(BibPath, offset) : null;

    /// <summary>Loads now and then calls back with the name and the bundle or null.</summary>
    public void LoadBundle(string resName, Action<string, Bundle?>? onCmp) => CallBack(onCmp, resName, LoadBundle(resName));

    /// <summary>Queued load; <see cref="ResPriority.Sync"/>, or a name the container does not hold, answers at once.</summary>
    public void LoadBundleAsync(string resName, Action<string, Bundle?>? onCmp, ResPriority priority)
    {
        var held = Find(Offsets(), PathUtil.LanguageFolder(resName), resName, out var key, out var offset);
        var now = priority == ResPriority.Sync || !held;
        if (now && !HasPending)
        {
            // Nothing pending that a synchronous load would take over: load with the offset just found.
            CallBack(onCmp, resName, held ? Bundle.LoadFromFile(BibPath, offset) : null);
            return;
        }

        LoadQueued(resName, key, 0, onCmp, priority, now);
    }

    internal static void ResetForTests() => singleton = null;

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

    /// <summary>
    /// Looks up the key of a name (the language folder, the name, and ".9" when neither holds a "."): true with the
    /// bundle's offset when the map holds it. The key is then the map's own string, so a lookup makes no string and
    /// the later look-ups by that key compare by reference; for a name the map does not hold it is made.
    /// </summary>
    private static bool Find(Dictionary<string, int> map, string language, string resName, out string key, out int offset)
    {
        var suffix = language.Contains('.') || resName.Contains('.') ? string.Empty : PathUtil.abSuffix;
        var length = language.Length + resName.Length + suffix.Length;
        if (length <= MaxStackKey && map.TryGetAlternateLookup<ReadOnlySpan<char>>(out var bySpan))
        {
            Span<char> built = stackalloc char[length];
            language.CopyTo(built);
            resName.CopyTo(built[language.Length..]);
            suffix.CopyTo(built[(language.Length + resName.Length)..]);
            if (bySpan.TryGetValue(built, out var held, out offset))
            {
                key = held;
                return true;
            }

            key = new string(built);
            return false;
        }

        key = string.Concat(language, resName, suffix);
        return map.TryGetValue(key, out offset);
    }
}
