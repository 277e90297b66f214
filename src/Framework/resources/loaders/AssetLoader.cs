using System.Collections;
using Engine;

namespace Base.Resource;

/// <summary>
/// Loads named assets out of a bundle that is already loaded, so that the loaded-bundle record can take them from the
/// bundle afterwards: the loaded asset itself is not handed out, the callback only learns that it is there.
/// Synchronous loads answer inside the call; queued loads are served in order by at most <see cref="maxWorkerNum"/>
/// worker routines through the engine's queued asset loads, and are never merged. Asking for the engine's sprite
/// type loads every asset of the bundle. A request without a callback loads nothing. Main thread only.
/// </summary>
public sealed class AssetLoader
{
    /// <summary>Most worker routines; a further worker starts only while at most 12 run.</summary>
    public const int maxWorkerNum = 13;

    private static AssetLoader? singleton;

    private readonly Queue<AssetInfo> toLoadList = new();

    private AssetLoader()
    {
    }

    /// <summary>The loader, made on first use.</summary>
    public static AssetLoader Singleton => singleton ??= new AssetLoader();

    /// <summary>Worker routines running now.</summary>
    public int nowWorkerNum { get; private set; }

    /// <summary>Number of requests waiting for a worker.</summary>
    internal int QueuedCount => toLoadList.Count;

    /// <summary>
    /// Loads the asset now (of <paramref name="type"/> when given) and then calls back with the name and type, also
    /// without a bundle. Without a callback nothing happens.
    /// </summary>
    public void LoadAsset(Bundle? ab, string depName, Type? type, Action<string, Type?>? onCmp)
    {
        if (onCmp == null)
        {
            return;
        }

        if (ab != null)
        {
            if (type == null)
            {
                ab.LoadAsset(depName);
            }
            else
            {
                ab.LoadAsset(depName, type);
            }
        }

        Guarded(onCmp, depName, type);
    }

    /// <summary>Queued load that calls back on a later frame; <see cref="ResPriority.Sync"/> loads at once.</summary>
    public void LoadAssetAsync(Bundle? ab, string depName, Type? type, Action<string, Type?>? onCmp, ResPriority priority)
    {
        if (priority == ResPriority.Sync)
        {
            LoadAsset(ab, depName, type, onCmp);
            return;
        }

        var info = ClassCacheManager.New<AssetInfo>(null);
        info.ab = ab;
        info.depName = depName;
        info.type = type;
        info.priority = priority;
        info.callBack = onCmp;
        toLoadList.Enqueue(info);
        if (nowWorkerNum <= maxWorkerNum - 1 && nowWorkerNum < toLoadList.Count)
        {
            RoutineManager.Singleton.startRoutine(loadAssetAsyncLimited());
        }
    }

    internal static void ResetForTests() => singleton = null;

    private static void Guarded(Action<string, Type?> callback, string depName, Type? type)
    {
        try
        {
            callback(depName, type);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }

    private static AssetLoadRequest Start(Bundle ab, string depName, Type? type)
    {
        if (type == null)
        {
            return ab.LoadAssetAsync(depName);
        }

        return type == typeof(Sprite) ? ab.LoadAllAssetsAsync() : ab.LoadAssetAsync(depName, type);
    }

    private IEnumerator loadAssetAsyncLimited()
    {
        nowWorkerNum++;
        try
        {
            while (toLoadList.Count > 0)
            {
                var info = toLoadList.Dequeue();
                var callBack = info.callBack;
                if (callBack != null && info.ab != null)
                {
                    var request = Start(info.ab, info.depName ?? string.Empty, info.type);
                    request.Priority = (int)info.priority;
                    if (!request.IsDone)
                    {
                        yield return request;
                    }
                }

                if (callBack != null)
                {
                    Guarded(callBack, info.depName ?? string.Empty, info.type);
                }

                ClassCacheManager.Delete(ref info);
            }
        }
        finally
        {
            nowWorkerNum--;
        }
    }
}
