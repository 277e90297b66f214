using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Base.Resource;

/// <summary>
/// The shape shared by the bundle loaders: a synchronous load that answers inside the call, and a queued load
/// whose requests are merged by key and served by at most <see cref="maxWorkerNum"/> worker routines of the
/// routine manager, through the engine's queued bundle loads. Subclasses give the key rule, the engine loads and
/// the text logged for a finished load without callbacks. Main thread only.
/// <para>
/// A key is pending from its first queued request until its load calls back, or until a synchronous request takes
/// it over: that request answers the new callback first and then the pending ones, and the queued name is dropped,
/// so no later load runs for it. When the key's engine load is already in flight, the takeover completes that load
/// at once (the engine hands a synchronous load of the same file and offset the queued load's bundle) and the
/// worker, when it resumes, serves nobody; a bundle that such a load brings in after a takeover that could not use
/// it is unloaded, so no bundle stays loaded without an owner. A key leaves the pending set before its callbacks
/// run, so a request made from inside a callback starts a new load. Each callback is guarded: one that throws is
/// logged and the others still run.
/// </para>
/// </summary>
public abstract class BundleLoader
{
    /// <summary>Most worker routines of one loader; a further worker starts only while at most 12 run.</summary>
    public const int maxWorkerNum = 13;

    protected readonly Dictionary<string, Action<string, Bundle?>?> loadingMap = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, ResPriority> loadingPriMap = new(StringComparer.Ordinal);

    /// <summary>The names waiting for a worker, each with its key, so the worker and a takeover need not work the key out again.</summary>
    protected readonly Queue<QueuedName> toLoadList = new();

    // The engine load of each key whose worker waits for it; a takeover removes the key, so the worker knows.
    private readonly Dictionary<string, BundleLoadRequest> inFlight = new(StringComparer.Ordinal);

    // In-flight loads that a takeover could not use: their bundle is unloaded when it arrives.
    private readonly HashSet<BundleLoadRequest> abandoned = new(ReferenceEqualityComparer.Instance);

    /// <summary>Worker routines running now.</summary>
    public int nowWorkerNum { get; protected set; }

    /// <summary>Number of names waiting for a worker.</summary>
    internal int QueuedCount => toLoadList.Count;

    /// <summary>True while any key has callbacks waiting or an engine load in flight.</summary>
    protected bool HasPending => loadingMap.Count > 0 || inFlight.Count > 0;

    /// <summary>True while a key has callbacks waiting.</summary>
    internal bool IsPending(string key) => loadingMap.ContainsKey(key);

    /// <summary>The synchronous load of a name under its key (the version is the expansion file's and unused elsewhere).</summary>
    protected abstract Bundle? LoadNow(string resName, string key, int version);

    /// <summary>True when the loader may hand out a bundle of the key to a request for <paramref name="version"/> (the expansion file's version rule; always true elsewhere).</summary>
    protected virtual bool Serves(string key, int version) => true;

    /// <summary>Starts the engine's queued load of a key, or null when there is nothing to load (the answer is then nothing).</summary>
    protected abstract BundleLoadRequest? StartLoad(string resName, string key);

    /// <summary>Reports a finished load whose key had no callback.</summary>
    protected abstract void ReportNoCallback(string resName, string key);

    /// <summary>Calls every callback of a chain with the name and bundle; a callback that throws is logged and the rest still run.</summary>
    internal static void CallBack(Action<string, Bundle?>? chain, string resName, Bundle? bundle)
    {
        if (chain == null)
        {
            return;
        }

        if (chain.HasSingleTarget)
        {
            Guarded(chain, resName, bundle);
            return;
        }

        foreach (var one in Delegate.EnumerateInvocationList(chain))
        {
            Guarded(one, resName, bundle);
        }
    }

    /// <summary>
    /// The queued load of the family: synchronous (with a takeover of a pending key) when <paramref name="takeSync"/>,
    /// else merged with a pending request of the same key, else queued with a worker started by the start rule.
    /// </summary>
    protected void LoadQueued(string resName, string key, int version, Action<string, Bundle?>? onCmp, ResPriority priority, bool takeSync)
    {
        if (takeSync)
        {
            var chain = onCmp;
            if (loadingMap.Remove(key, out var pending))
            {
                chain += pending;
                loadingPriMap.Remove(key);
                DropQueued(key);
            }

            CallBack(chain, resName, TakeOver(resName, key, version));
            return;
        }

        // One look-up finds a pending key or makes its entry.
        ref var waiting = ref CollectionsMarshal.GetValueRefOrAddDefault(loadingMap, key, out var joined);
        if (joined)
        {
            waiting += onCmp;
            ref var recorded = ref CollectionsMarshal.GetValueRefOrNullRef(loadingPriMap, key);
            if (!Unsafe.IsNullRef(ref recorded))
            {
                recorded = priority;
            }

            return;
        }

        waiting = onCmp;
        loadingPriMap[key] = priority;
        toLoadList.Enqueue(new QueuedName(resName, key));
        if (nowWorkerNum <= maxWorkerNum - 1 && nowWorkerNum < toLoadList.Count)
        {
            RoutineManager.Singleton.startRoutine(loadABAsyncLimited());
        }
    }

    private static void Guarded(Action<string, Bundle?> callback, string resName, Bundle? bundle)
    {
        try
        {
            callback(resName, bundle);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }

    /// <summary>Removes from the queue every name of the key (two plain names, such as "a" and "a.9", can share one key).</summary>
    private void DropQueued(string key)
    {
        var n = toLoadList.Count;
        for (var i = 0; i < n; i++)
        {
            var queued = toLoadList.Dequeue();
            if (!string.Equals(queued.Key, key, StringComparison.Ordinal))
            {
                toLoadList.Enqueue(queued);
            }
        }
    }

    /// <summary>
    /// The synchronous load of a taken-over key: the in-flight engine load's bundle when there is one and the
    /// request may have it, else a new load. A load the request may not use is released or abandoned.
    /// </summary>
    private Bundle? TakeOver(string resName, string key, int version)
    {
        if (!inFlight.Remove(key, out var running))
        {
            return LoadNow(resName, key, version);
        }

        var bundle = running.IsDone && Serves(key, version) ? running.Bundle : LoadNow(resName, key, version);
        if (running.IsDone && !ReferenceEquals(bundle, running.Bundle))
        {
            running.Bundle?.Unload(false);
        }
        else if (!running.IsDone)
        {
            abandoned.Add(running);
        }

        return bundle;
    }

    private IEnumerator loadABAsyncLimited()
    {
        nowWorkerNum++;
        try
        {
            while (toLoadList.TryDequeue(out var queued))
            {
                var (resName, key) = queued;
                if (!loadingMap.ContainsKey(key))
                {
                    // Nobody waits for this name any more: no load runs for it.
                    continue;
                }

                var request = StartLoad(resName, key);
                var recorded = loadingPriMap.Remove(key, out var priority);
                Bundle? bundle = null;
                if (request != null)
                {
                    if (recorded)
                    {
                        request.Priority = (int)priority;
                    }

                    if (!request.IsDone)
                    {
                        inFlight[key] = request;
                        yield return request;
                        if (!inFlight.Remove(key, out var mine) || !ReferenceEquals(mine, request))
                        {
                            // A synchronous request took this load over and has answered its callbacks.
                            if (mine != null)
                            {
                                inFlight[key] = mine;
                            }

                            if (abandoned.Remove(request))
                            {
                                request.Bundle?.Unload(false);
                            }

                            continue;
                        }
                    }

                    bundle = request.Bundle;
                }

                if (!loadingMap.Remove(key, out var chain))
                {
                    continue;
                }

                if (chain == null)
                {
                    // Nobody can own the bundle: release it, so that a later load of it does not fail as already loaded.
                    ReportNoCallback(resName, key);
                    bundle?.Unload(false);
                    continue;
                }

                CallBack(chain, resName, bundle);
            }
        }
        finally
        {
            nowWorkerNum--;
        }
    }
}
