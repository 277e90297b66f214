using Engine;

namespace Base.Resource;

/// <summary>
/// The record of one loaded bundle: its reference count, the game time of its last use, the dependencies on which
/// it holds one reference each, and the background asset loads waiting for their assets. The count never goes
/// below 0, and the last-use time is stamped when a reference is taken and when one is given back, so idle time
/// counts from the last release. Main thread only.
/// </summary>
public sealed class GameAsset
{
    internal const string NotInBundleText = " 中不存在资源：";
    internal const string TypeText = " >> 类型：";
    internal const string SurplusReturnText = "ResManager: a reference was returned more often than taken, the count stays at 0: ";

    // Made on first use: most records never load an asset in the background, and every loaded bundle has a record.
    private Action<string, Type?>? onAssetLoaded;
    private Dictionary<string, bool>? loadedObjMap;
    private Dictionary<string, Action<string, string, Type?>?>? callMap;
    private string[]? dependences;
    private Bundle? bundle;

    // The last lookup, so that handing out the same asset again costs no table lookups (same name instance and type).
    private string? lastDepName;
    private Type? lastType;
    private Asset? lastAsset;

    /// <summary>The bundle name.</summary>
    public string resName { get; private set; } = string.Empty;

    /// <summary>The reference count, never below 0.</summary>
    public int refNum { get; private set; }

    /// <summary>Game time in seconds of the last reference taken or given back; 0 until the first.</summary>
    public float lastRefTime { get; private set; }

    /// <summary>The bundle, or null after an unload.</summary>
    public Bundle? Bundle => bundle;

    /// <summary>The dependencies on which this record holds a reference each.</summary>
    public IReadOnlyList<string> Dependences => dependences ?? [];

    /// <summary>Sets the record up; <paramref name="deps"/> must be the very names on which a reference was taken for it.</summary>
    public void Init(string res, Bundle? ab, string[]? deps)
    {
        resName = res;
        bundle = ab;
        dependences = deps;
    }

    /// <summary>The asset of the name (of the type when given; a scene object type asks for a template), or null.</summary>
    public EngineObject? GetAsset(string depName, Type? type)
    {
        if (bundle == null)
        {
            return null;
        }

        if (ReferenceEquals(depName, lastDepName) && type == lastType && lastAsset is { IsDestroyed: false })
        {
            return lastAsset;
        }

        Asset? asset;
        if (type == null)
        {
            asset = bundle.LoadAsset(depName);
        }
        else if (type == typeof(Sprite))
        {
            asset = LastSprite(depName);
        }
        else
        {
            asset = bundle.LoadAsset(depName, type == typeof(SceneObject) ? typeof(Template) : type);
        }

        MarkLoaded(depName);
        lastDepName = depName;
        lastType = type;
        lastAsset = asset;
        if (asset is null)
        {
            Debuger.Err(type == null ? resName + NotInBundleText + depName : resName + NotInBundleText + depName + TypeText + type.Name);
            return null;
        }

        return asset;
    }

    /// <summary>
    /// Loads one asset in the background. The first request of a name starts a load and holds one reference while it
    /// runs (every further request while it runs merges and adds its own reference and load); an asset already
    /// loaded, or a record without a bundle, calls back at once.
    /// </summary>
    public void LoadAsset(string depName, Type? type, Action<string, string, Type?>? callBack, ResPriority priority)
    {
        if (bundle != null && loadedObjMap?.ContainsKey(depName) != true)
        {
            callMap ??= new Dictionary<string, Action<string, string, Type?>?>(StringComparer.Ordinal);
            callMap[depName] = callMap.GetValueOrDefault(depName) + callBack;
            AddRef();
            AssetLoader.Singleton.LoadAssetAsync(bundle, depName, type, onAssetLoaded ??= _OnAssetLoaded, priority);
            return;
        }

        ResCallbacks.Call(callBack, resName, depName, type);
    }

    /// <summary>A background load finished: its reference is given back and the waiting callbacks of the name run once.</summary>
    public void _OnAssetLoaded(string depName, Type? type)
    {
        RemoveRef();
        MarkLoaded(depName);
        if (callMap != null && callMap.Remove(depName, out var chain))
        {
            ResCallbacks.Call(chain, resName, depName, type);
        }
    }

    /// <summary>Takes one reference and stamps the last-use time.</summary>
    public void AddRef()
    {
        refNum++;
        lastRefTime = GameTime.Time;
    }

    /// <summary>Gives one reference back and stamps the last-use time; a surplus return is logged and the count stays at 0.</summary>
    public void RemoveRef()
    {
        lastRefTime = GameTime.Time;
        if (refNum <= 0)
        {
            Debuger.Err(SurplusReturnText + resName);
            return;
        }

        refNum--;
    }

    /// <summary>
    /// Unloads the bundle with its objects when nothing references it: each dependency gets its reference back (and,
    /// with <paramref name="unloadDep"/>, is collected in turn). False while referenced.
    /// </summary>
    public bool Unload(bool unloadDep)
    {
        if (refNum > 0)
        {
            return false;
        }

        var deps = dependences;
        dependences = null;
        if (deps != null)
        {
            var manager = ResManager.Singleton;
            foreach (var dep in deps)
            {
                manager.ReturnObj(dep);
                if (unloadDep)
                {
                    manager.GCObj(dep);
                }
            }
        }

        bundle?.Unload(true);
        lastDepName = null;
        lastType = null;
        lastAsset = null;
        resName = string.Empty;
        refNum = 0;
        lastRefTime = 0;
        bundle = null;
        callMap?.Clear();
        loadedObjMap?.Clear();
        return true;
    }

    private void MarkLoaded(string depName) => (loadedObjMap ??= new Dictionary<string, bool>(StringComparer.Ordinal))[depName] = true;

    /// <summary>The last sprite of the name, of exactly the sprite type, scanning every asset from the end.</summary>
    private Sprite? LastSprite(string depName)
    {
        var all = bundle!.LoadAllAssets();
        for (var i = all.Length - 1; i >= 0; i--)
        {
            if (all[i] is Sprite sprite && sprite.GetType() == typeof(Sprite) && string.Equals(sprite.Name, depName, StringComparison.Ordinal))
            {
                return sprite;
            }
        }

        return null;
    }
}
