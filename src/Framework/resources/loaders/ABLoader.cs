using Engine;

namespace Base.Resource;

/// <summary>
/// Loads bundle files from the forced-update folder, else the background folder, else the built-in folder
/// (<see cref="PathUtil.GetABPath"/>). Requests are keyed by their plain name. Main thread only.
/// </summary>
public sealed class ABLoader : BundleLoader
{
    internal const string NoCallbackText = "加载ab文件，怎么可能没有回调：";

    private static ABLoader? singleton;

    private ABLoader()
    {
    }

    /// <summary>The loader, made on first use.</summary>
    public static ABLoader Singleton => singleton ??= new ABLoader();

    /// <summary>The bundle of the name, loaded now; null when no folder holds a readable file of it.</summary>
    public Bundle? LoadBundle(string resName)
    {
        var path = PathUtil.GetABPath(resName, false);
        return path == null ? null : Bundle.LoadFromFile(path);
    }

    /// <summary>Loads now and then calls back with the name and the bundle or null.</summary>
    public void LoadBundle(string resName, Action<string, Bundle?>? onCmp) => CallBack(onCmp, resName, LoadBundle(resName));

    /// <summary>Queued load that calls back on a later frame; <see cref="ResPriority.Sync"/> loads at once.</summary>
    public void LoadBundleAsync(string resName, Action<string, Bundle?>? onCmp, ResPriority priority) =>
        LoadQueued(resName, resName, 0, onCmp, priority, priority == ResPriority.Sync);

    internal static void ResetForTests() => singleton = null;

    protected override Bundle? LoadNow(string resName, string key, int version) => LoadBundle(resName);

    protected override BundleLoadRequest? StartLoad(string resName, string key)
    {
        var path = PathUtil.GetABPath(resName, false);
        return path == null ? null : Bundle.LoadFromFileAsync(path);
    }

    protected override void ReportNoCallback(string resName, string key) => EngineLog.Error(NoCallbackText + resName);
}
