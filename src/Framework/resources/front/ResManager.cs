using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Base.Resource;

/// <summary>
/// The one way in for loading resources, by bundle name. A loaded name answers at once; requests for a pending name
/// merge into one <see cref="ABLoadingTask"/>; dependencies load first and each keeps one reference on its behalf
/// while the bundle is loaded; the bundle then comes from <see cref="ABManager.LoadAB"/> and is recorded as a
/// <see cref="GameAsset"/>. A bundle that no source delivered is not recorded: its requesters are called, the
/// dependencies get their references back, and a later request tries again. Objects handed out hold one reference
/// each until <see cref="ReturnObj"/>. Every callback runs under its own guard. Main thread only; nothing is locked.
/// </summary>
public sealed partial class ResManager
{
    internal const string RequestEmptyText = "ResManager.Request 资源名字为空";
    internal const string PriorityIllegalText = "资源加载优先级不合法";
    internal const string DuplicateText = "==========资源加载重复了？？？？:";
    internal const string GetLoadedObjEmptyText = "ResManager.GetLoadedObj 资源名字为空";
    internal const string RequestFirstText = "资源未加载，请先Request";
    internal const string PooledDestroyedText = "缓存中的go已经被销毁: ";
    internal const string NotLoadedText = "没有你要的资源，请先Request资源:";
    internal const string LoadObjSyncEmptyText = "ResManager.LoadObjSync 资源名字为空";
    internal const string LoadObjSyncMissingText = "ResManager.LoadObjSync 没有找到资源 >> ";
    internal const string NotSceneObjectText = "资源不是GameObject";
    internal const string ReturnEmptyText = "ResManager.ReturnObj 资源名字为空";
    internal const string ReturnUnknownText = "退还资源不在资源列表里：";
    internal const string AddRefUnknownText = "找不到资源，无法添加引用 > ";

    // Most ended tasks kept for reuse.
    private const int MaxFreeTasks = 64;

    private static ResManager? singleton;

    private Action? gcPolicyFunc;
    private bool isPriorityUnited;
    private ResPriority unitePriority = ResPriority.Async;
    private readonly Dictionary<string, bool> logicMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> constResMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameAsset> loadedAssetsMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ABLoadingTask> loadingTaskMap = new(StringComparer.Ordinal);
    private int cacheMaxNum = 20;
    private readonly Dictionary<string, Stack<SceneObject>> cachePool = new(StringComparer.Ordinal);
    private int tryGCNum;
    private readonly int gcTriggerNum = 20;
    private readonly List<float> gcTimeList = new();

    private readonly Action<string, Bundle?> onABLoaded;

    // Ended tasks that nothing can reach any more, kept to serve later requests (a task owns a map, a list and a delegate).
    private readonly Stack<ABLoadingTask> freeTasks = new();

    private ResManager() => onABLoaded = _OnABLoaded;

    /// <summary>The manager, made on first use.</summary>
    public static ResManager Singleton => singleton ??= new ResManager();

    /// <summary>Number of loaded bundles.</summary>
    public int LoadedCount => loadedAssetsMap.Count;

    /// <summary>
    /// Loads a bundle; <paramref name="func"/> is called with the name once it is loaded or has failed (at once for a
    /// loaded name, inside the call for <see cref="ResPriority.Sync"/> when every source is local). Game-logic names
    /// (<paramref name="isLogicReq"/>) may be collected by idle time.
    /// </summary>
    public void Request(string resName, Action<string>? func = null, ResPriority priority = ResPriority.Async, bool isLogicReq = true)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(RequestEmptyText);
            ResCallbacks.Call(func, resName!);
            return;
        }

        if (loadedAssetsMap.ContainsKey(resName))
        {
            ResCallbacks.Call(func, resName);
            return;
        }

        if (!_PriorityLegal(priority))
        {
            Debuger.Wrn(PriorityIllegalText);
            priority = ResPriority.Async;
        }

        if (isLogicReq)
        {
            logicMap[resName] = true;
        }

        if (isPriorityUnited)
        {
            priority = unitePriority;
        }

        if (loadingTaskMap.TryGetValue(resName, out var pending))
        {
            pending.AddCallback(priority, func);
            return;
        }

        try
        {
            if (gcPolicyFunc != null)
            {
                gcPolicyFunc();
            }
            else
            {
                _SimpleGCPolicy();
            }
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }

        var task = freeTasks.Count > 0 ? freeTasks.Pop() : new ABLoadingTask();
        loadingTaskMap[resName] = task;
        task.Init(resName, onABLoaded, func, GetDependences(resName), priority);
    }

    /// <summary>Loads one asset of a loaded bundle in the background; <paramref name="callback"/> runs when it is in (also on every refusal).</summary>
    public void RequestDep(string resName, string depName, Type? type, Action<string, string, Type?>? callback, ResPriority priority = ResPriority.Async)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(GetLoadedObjEmptyText);
            ResCallbacks.Call(callback, resName!, depName, type);
            return;
        }

        if (string.IsNullOrEmpty(depName))
        {
            depName = resName;
        }

        if (loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            if (!_PriorityLegal(priority))
            {
                Debuger.Wrn(PriorityIllegalText);
                priority = ResPriority.Async;
            }

            asset.LoadAsset(depName, type, callback, priority);
            return;
        }

        Debuger.Err(RequestFirstText, resName);
        ResCallbacks.Call(callback, resName, depName, type);
    }

    /// <summary>The object, loading the bundle at <see cref="ResPriority.Sync"/> first when needed; null when there is none.</summary>
    public EngineObject? LoadObjSync(string resName, string depName = "", Type? type = null)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(LoadObjSyncEmptyText);
            return null;
        }

        if (loadedAssetsMap.ContainsKey(resName))
        {
            return GetLoadedObj(resName, depName, type);
        }

        Request(resName, null, ResPriority.Sync, true);
        var obj = GetLoadedObj(resName, depName, type);
        if (obj is null)
        {
            Debuger.Wrn(LoadObjSyncMissingText + resName);
        }

        return obj;
    }

    /// <summary>The object as a <typeparamref name="T"/>, loading the bundle first when needed; null (and no reference kept) otherwise.</summary>
    public T? LoadObjSync<T>(string resName, string depName = "") where T : EngineObject
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(LoadObjSyncEmptyText);
            return null;
        }

        if (!loadedAssetsMap.ContainsKey(resName))
        {
            Request(resName, null, ResPriority.Sync, true);
        }

        var obj = GetLoadedObj<T>(resName, depName);
        if (obj is null)
        {
            Debuger.Wrn(LoadObjSyncMissingText + resName);
        }

        return obj;
    }

    /// <summary>
    /// An object of a loaded bundle: a pooled instance when the request is for the bundle's own template, else the
    /// asset (a template gives a new instance named after it). Each object handed out holds one reference; a
    /// lookup that finds nothing takes none.
    /// </summary>
    public EngineObject? GetLoadedObj(string resName, string depName = "", Type? type = null)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(GetLoadedObjEmptyText);
            return null;
        }

        if (IsOwnTemplateRequest(resName, depName, type))
        {
            var pooled = PopPooled(resName);
            if (pooled != null)
            {
                pooled.SetActive(true);
                return pooled;
            }
        }

        if (string.IsNullOrEmpty(depName))
        {
            depName = resName;
        }

        if (!loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            Debuger.Err(NotLoadedText + resName + "," + depName);
            return null;
        }

        // The reference is taken first, so that callbacks of a new copy cannot collect the bundle under it.
        asset.AddRef();
        var found = asset.GetAsset(depName, type);
        var result = found is Template template ? Copy(template) : found;
        if (result is null)
        {
            asset.RemoveRef();
        }

        return result;
    }

    /// <summary>The object as a <typeparamref name="T"/>; null, with no reference kept and no copy made, when it is none or of another type.</summary>
    public T? GetLoadedObj<T>(string resName, string depName = "") where T : EngineObject
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(GetLoadedObjEmptyText);
            return null;
        }

        var type = typeof(T);
        var wantsInstance = type.IsAssignableFrom(typeof(SceneObject));
        if (wantsInstance && IsOwnTemplateRequest(resName, depName, null))
        {
            var pooled = PopPooled(resName);
            if (pooled != null)
            {
                pooled.SetActive(true);
                return (T)(EngineObject)pooled;
            }
        }

        if (string.IsNullOrEmpty(depName))
        {
            depName = resName;
        }

        if (!loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            Debuger.Err(NotLoadedText + resName + "," + depName);
            return null;
        }

        var found = asset.GetAsset(depName, IsAnyType(type) ? null : type);
        if (found is Template template && wantsInstance)
        {
            asset.AddRef();
            var copy = Copy(template);
            if (copy is null)
            {
                asset.RemoveRef();
                return null;
            }

            return (T)(EngineObject)copy;
        }

        if (found is T result)
        {
            asset.AddRef();
            return result;
        }

        return null;
    }

    /// <summary>
    /// An instance of the bundle's template at a world position and rotation, loading the bundle at
    /// <see cref="ResPriority.Sync"/> first when needed; with <paramref name="preferCache"/> a pooled instance is
    /// taken first. Null when the bundle has no template.
    /// </summary>
    public SceneObject? LoadGoSync(string resName, Vector3 position, Quaternion rotation, bool preferCache = true)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(LoadObjSyncEmptyText);
            return null;
        }

        if (!loadedAssetsMap.ContainsKey(resName))
        {
            Request(resName, null, ResPriority.Sync, true);
        }

        if (preferCache)
        {
            var pooled = PopPooled(resName);
            if (pooled != null)
            {
                pooled.Transform.Position = position;
                pooled.Transform.Rotation = rotation;
                pooled.SetActive(true);
                return pooled;
            }
        }

        if (!loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            return null;
        }

        var found = asset.GetAsset(resName, typeof(SceneObject));
        if (found is Template template)
        {
            asset.AddRef();
            var copy = template.Instantiate(position, rotation);
            if (copy is null)
            {
                asset.RemoveRef();
                return null;
            }

            copy.Name = template.Name;
            return copy;
        }

        if (found is not null)
        {
            Debuger.Err(NotSceneObjectText, resName);
        }

        return null;
    }

    /// <summary>Gives back one reference of a loaded bundle.</summary>
    public void ReturnObj(string resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err(ReturnEmptyText);
            return;
        }

        if (loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            asset.RemoveRef();
            return;
        }

        Debuger.Wrn(ReturnUnknownText + resName);
    }

    /// <summary>Takes one more reference of a loaded bundle.</summary>
    public void AddRef(string resName)
    {
        if (!string.IsNullOrEmpty(resName) && loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            asset.AddRef();
            return;
        }

        Debuger.Err(AddRefUnknownText + resName);
    }

    /// <summary>True when the bundle is loaded.</summary>
    public bool IsResLoaded(string resName) => !string.IsNullOrEmpty(resName) && loadedAssetsMap.ContainsKey(resName);

    /// <summary>With <paramref name="unite"/> every later request uses <paramref name="priority"/>; an invalid priority changes nothing.</summary>
    public void UnitePriority(bool unite, ResPriority priority)
    {
        if (!_PriorityLegal(priority))
        {
            Debuger.Wrn(PriorityIllegalText);
            return;
        }

        isPriorityUnited = unite;
        unitePriority = priority;
    }

    /// <summary>Sets the collection policy run before each new load task; null restores the simple policy.</summary>
    public void SetGCPolicy(Action? policyFunc) => gcPolicyFunc = policyFunc;

    /// <summary>The bundle's dependencies from the dependency tables.</summary>
    public string[]? GetDependences(string resName) => ResDepManager.Singleton.GetDependence(resName, false);

    /// <summary>True exactly for the four priorities.</summary>
    public static bool _PriorityLegal(ResPriority priority) => priority is >= ResPriority.Slow and <= ResPriority.Sync;

    /// <summary>
    /// A bundle arrived (or none did). A bundle is recorded with the dependencies its task holds references on; none
    /// records nothing and gives those references back. Then the waiting requesters are called, each guarded.
    /// </summary>
    public void _OnABLoaded(string resName, Bundle? ab)
    {
        // A bundle's record slot is made by the same look-up that finds a repeat; nothing below runs outside code before it is filled.
        ref var recorded = ref Unsafe.NullRef<GameAsset>();
        bool repeat;
        if (ab != null)
        {
            recorded = ref CollectionsMarshal.GetValueRefOrAddDefault(loadedAssetsMap, resName, out repeat)!;
        }
        else
        {
            repeat = loadedAssetsMap.ContainsKey(resName);
        }

        if (repeat)
        {
            Debuger.Log(DuplicateText + resName);
            return;
        }

        loadingTaskMap.Remove(resName, out var task);
        var deps = task?.ReferencedDependences() ?? [];
        var callbacks = task?.GetOutCallBack();
        if (task != null)
        {
            task.FakeDtr();
            if (task.Unreachable)
            {
                Recycle(task);
            }
        }
        if (ab != null)
        {
            var asset = new GameAsset();
            asset.Init(resName, ab, deps);
            recorded = asset;
        }
        else
        {
            foreach (var dep in deps)
            {
                ReturnObj(dep);
            }
        }

        ResCallbacks.Call(callbacks, resName);
    }

    /// <summary>Keeps an ended task that no answer can reach any more for a later request.</summary>
    internal void Recycle(ABLoadingTask task)
    {
        if (freeTasks.Count < MaxFreeTasks)
        {
            freeTasks.Push(task);
        }
    }

    /// <summary>The record of a loaded bundle, or null.</summary>
    internal GameAsset? GetGameAsset(string resName) => loadedAssetsMap.GetValueOrDefault(resName);

    /// <summary>True while a load task is pending for the name.</summary>
    internal bool IsLoading(string resName) => loadingTaskMap.ContainsKey(resName);

    /// <summary>The pending task of the name, or null.</summary>
    internal ABLoadingTask? GetTask(string resName) => loadingTaskMap.GetValueOrDefault(resName);

    /// <summary>True when the name was ever requested as a game-logic name.</summary>
    internal bool IsLogicName(string resName) => logicMap.ContainsKey(resName);

    /// <summary>Number of pooled instances of the name (destroyed ones included).</summary>
    internal int CachedCount(string resName) => cachePool.TryGetValue(resName, out var stack) ? stack.Count : 0;

    internal static void ResetForTests() => singleton = null;

    private static bool IsAnyType(Type type) => type == typeof(EngineObject) || type == typeof(object);

    // The pool holds instances of the bundle's template: only a request for that template may take one.
    private static bool IsOwnTemplateRequest(string resName, string depName, Type? type) =>
        (string.IsNullOrEmpty(depName) || string.Equals(depName, resName, StringComparison.Ordinal))
        && (type == null || type == typeof(SceneObject) || type == typeof(Template) || type == typeof(EngineObject));

    private static SceneObject? Copy(Template template)
    {
        var copy = template.Instantiate();
        if (copy is not null)
        {
            copy.Name = template.Name;
        }

        return copy;
    }
}
