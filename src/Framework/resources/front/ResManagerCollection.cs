using System.Globalization;
using Engine;

namespace Base.Resource;

/// <summary>
/// The loaded side of the front door: the per-name pool of recycled instances (each pooled instance holds one
/// reference on its bundle), the names collection never unloads, and the collections: by name, in steps,
/// completely, by idle time, and the simple policy run before every 20th new load task. Collections walk the
/// loaded table in its order, over snapshots, since unloading a bundle gives back and may collect its
/// dependencies, and destroying a pooled instance may run callbacks that touch the pool. Main thread only.
/// </summary>
public sealed partial class ResManager
{
    internal const string AddConstEmptyText = "ResManager.AddConstRes 资源名字为空";
    internal const string RemoveConstEmptyText = "ResManager.RemoveConstRes 资源名字为空";
    internal const string GCObjEmptyText = "ResManager.GCObj 资源名字为空";
    internal const string GCObjUnknownText = "GC资源不在资源列表里：";
    internal const string GCByNameEmptyText = "ResManager.GCByName 资源名字为空";
    internal const string DebugRefHeadText = "当前引用计数：----------------------↓↓↓↓--------------------------";

    private static readonly float[] DefaultGCTimes = [60, 180, 300, 600];

    /// <summary>Puts an instance into its name's pool, inactive and detached (a full pool destroys it instead).</summary>
    public void RecycleObj(SceneObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        var name = go.Name;
        if (!cachePool.TryGetValue(name, out var stack))
        {
            stack = new Stack<SceneObject>();
            cachePool[name] = stack;
        }

        if (stack.Count >= cacheMaxNum)
        {
            SceneObject.DestroyNow(go);
            return;
        }

        go.SetActive(false);
        stack.Push(go);
        go.Transform.SetParent(null, true);
        if (loadedAssetsMap.TryGetValue(name, out var asset))
        {
            asset.AddRef();
        }
    }

    /// <summary>True when the name's pool holds at least one instance.</summary>
    public bool HasCache(string resName) =>
        !string.IsNullOrEmpty(resName) && cachePool.TryGetValue(resName, out var stack) && stack.Count > 0;

    /// <summary>Destroys pooled instances above <paramref name="leftMax"/> per name, giving back their references.</summary>
    public void ClearCache(int leftMax)
    {
        var keep = Math.Max(0, leftMax);
        if (cachePool.Count == 0)
        {
            return;
        }

        foreach (var name in Snapshot(cachePool.Keys))
        {
            if (!cachePool.TryGetValue(name, out var stack))
            {
                continue;
            }

            while (stack.Count > keep)
            {
                var go = stack.Pop();
                SceneObject.DestroyNow(go);
                if (loadedAssetsMap.TryGetValue(name, out var asset))
                {
                    asset.RemoveRef();
                }
            }
        }
    }

    /// <summary>Sets the pool size per name and trims every pool to it at once.</summary>
    public void SetMaxCacheNum(int num)
    {
        cacheMaxNum = num;
        ClearCache(num);
    }

    /// <summary>Makes a name constant: no collection unloads it.</summary>
    public void AddConstRes(string resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(AddConstEmptyText);
            return;
        }

        constResMap[resName] = true;
    }

    /// <summary>Makes a constant name collectable again.</summary>
    public void RemoveConstRes(string resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(RemoveConstEmptyText);
            return;
        }

        constResMap.Remove(resName);
    }

    /// <summary>True when collection may unload the name (it is not constant).</summary>
    public bool _CanGC(string resName) => !constResMap.ContainsKey(resName);

    /// <summary>Unloads one unreferenced bundle, collecting its dependencies in turn.</summary>
    public void GCObj(string resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(GCObjEmptyText);
            return;
        }

        if (!loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            Debuger.Wrn(GCObjUnknownText + resName);
            return;
        }

        if (_CanGC(resName) && asset.Unload(true))
        {
            RemoveRecord(resName, asset);
        }
    }

    /// <summary>Unloads every unreferenced bundle whose name equals <paramref name="name"/> or, without <paramref name="mustEqual"/>, contains it.</summary>
    public void GCByName(string name, bool mustEqual, bool gcDep)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debuger.Err(GCByNameEmptyText);
            return;
        }

        var picked = new List<string>();
        foreach (var (resName, asset) in loadedAssetsMap)
        {
            var matches = mustEqual ? string.Equals(resName, name, StringComparison.Ordinal) : resName.Contains(name, StringComparison.Ordinal);
            if (asset.refNum <= 0 && matches && _CanGC(resName))
            {
                picked.Add(resName);
            }
        }

        UnloadPicked(picked, gcDep);
    }

    /// <summary>Unloads unreferenced bundles until <paramref name="gcNum"/> went (at least one when any can); true when that many went.</summary>
    public bool StepGC(int gcNum)
    {
        var done = new List<string>();
        foreach (var (resName, asset) in Snapshot(loadedAssetsMap))
        {
            if (!IsCurrent(resName, asset) || asset.refNum > 0 || !_CanGC(resName))
            {
                continue;
            }

            if (asset.Unload(false))
            {
                done.Add(resName);
                RemoveRecord(resName, asset);
                if (done.Count >= gcNum)
                {
                    break;
                }
            }
        }

        return done.Count >= gcNum;
    }

    /// <summary>
    /// Empties every pool, then unloads every unreferenced bundle; with <paramref name="depGC"/> repeats until a pass
    /// unloads nothing, so dependencies whose last dependent went are collected too.
    /// </summary>
    public void GC(bool depGC)
    {
        ClearCache(0);
        bool any;
        do
        {
            any = false;
            foreach (var (resName, asset) in Snapshot(loadedAssetsMap))
            {
                if (!IsCurrent(resName, asset) || asset.refNum > 0 || !_CanGC(resName))
                {
                    continue;
                }

                if (asset.Unload(false))
                {
                    RemoveRecord(resName, asset);
                    any = true;
                }
            }
        }
        while (depGC && any);
    }

    /// <summary>
    /// Unloads game-logic bundles without references that have been idle longer than the thresholds (600, 300, 180,
    /// then 60 s), most idle first, picking at most <paramref name="gcNum"/> + 1.
    /// </summary>
    public void GCByTime(int gcNum)
    {
        if (gcTimeList.Count == 0)
        {
            gcTimeList.AddRange(DefaultGCTimes);
        }

        var now = GameTime.Time;

        // Only bundles unreferenced and idle past the shortest threshold can qualify for any threshold: they are
        // found in one pass over the loaded bundles (in its order), and each threshold then looks at them alone.
        var shortest = float.PositiveInfinity;
        foreach (var threshold in gcTimeList)
        {
            shortest = threshold < shortest ? threshold : shortest;
        }

        // A last use is never stamped before the game's start (time 0): until the game has run longer than the
        // shortest threshold no bundle can qualify, and the policy that runs every 20th new load skips the pass.
        if (now <= shortest || loadedAssetsMap.Count == 0)
        {
            return;
        }

        List<KeyValuePair<string, GameAsset>>? idle = null;
        foreach (var entry in loadedAssetsMap)
        {
            if (entry.Value.refNum < 1 && now - entry.Value.lastRefTime > shortest)
            {
                (idle ??= new List<KeyValuePair<string, GameAsset>>()).Add(entry);
            }
        }

        if (idle == null)
        {
            return;
        }

        var picked = new List<string>();
        var pickedSet = new HashSet<string>(StringComparer.Ordinal);
        for (var i = gcTimeList.Count - 1; i >= 0 && picked.Count <= gcNum; i--)
        {
            var threshold = gcTimeList[i];
            foreach (var (resName, asset) in idle)
            {
                // The cheap tests first: most bundles are not idle long enough.
                if (now - asset.lastRefTime > threshold
                    && !pickedSet.Contains(resName) && logicMap.ContainsKey(resName) && _CanGC(resName))
                {
                    picked.Add(resName);
                    pickedSet.Add(resName);
                    if (picked.Count > gcNum)
                    {
                        break;
                    }
                }
            }
        }

        UnloadPicked(picked, true);
    }

    /// <summary>The default policy: every 20th new load task trims every pool to 5 and unloads up to 21 idle game-logic bundles.</summary>
    public void _SimpleGCPolicy()
    {
        tryGCNum++;
        if (tryGCNum < gcTriggerNum)
        {
            return;
        }

        tryGCNum = 0;
        ClearCache(5);
        GCByTime(20);
    }

    /// <summary>Logs every loaded bundle with its count and last-use time.</summary>
    public void DebugAllRefNow()
    {
        Debuger.Wrn(DebugRefHeadText + loadedAssetsMap.Count);
        foreach (var (resName, asset) in loadedAssetsMap)
        {
            Debuger.Wrn("resName:" + resName + "\trefNum: " + asset.refNum + "\tlastRefTime:" + asset.lastRefTime.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Pops the name's next live pooled instance, whose reference passes to the taker. Destroyed instances on the way
    /// (a scene change destroys pooled objects) are dropped, each giving its reference back.
    /// </summary>
    private SceneObject? PopPooled(string resName)
    {
        if (!cachePool.TryGetValue(resName, out var stack))
        {
            return null;
        }

        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!go.IsDestroyed)
            {
                return go;
            }

            Debuger.Err(PooledDestroyedText + resName);
            if (loadedAssetsMap.TryGetValue(resName, out var asset))
            {
                asset.RemoveRef();
            }
        }

        return null;
    }

    private void UnloadPicked(List<string> picked, bool unloadDep)
    {
        foreach (var resName in picked)
        {
            // An earlier unload may have collected this name already as a dependency.
            if (loadedAssetsMap.TryGetValue(resName, out var asset) && asset.Unload(unloadDep))
            {
                RemoveRecord(resName, asset);
            }
        }
    }

    private bool IsCurrent(string resName, GameAsset asset) =>
        loadedAssetsMap.TryGetValue(resName, out var now) && ReferenceEquals(now, asset);

    private void RemoveRecord(string resName, GameAsset asset)
    {
        if (IsCurrent(resName, asset))
        {
            loadedAssetsMap.Remove(resName);
        }
    }

    private static string[] Snapshot(Dictionary<string, Stack<SceneObject>>.KeyCollection keys)
    {
        var names = new string[keys.Count];
        keys.CopyTo(names, 0);
        return names;
    }

    private static KeyValuePair<string, GameAsset>[] Snapshot(Dictionary<string, GameAsset> map)
    {
        var pairs = new KeyValuePair<string, GameAsset>[map.Count];
        ((ICollection<KeyValuePair<string, GameAsset>>)map).CopyTo(pairs, 0);
        return pairs;
    }
}
