using System.Runtime.InteropServices;
using Engine;

namespace Base.Resource;

/// <summary>
/// The source choice of one bundle, in order: the review-mode section; a newer server version (from the expansion
/// file when it holds that version, else downloaded); the update folders; the built-in container; the expansion file
/// at the local version; a download. The bundle, or none, goes once to every callback merged into the name's entry of
/// <see cref="callbackMap"/>, each under its own guard. A failed download delivers none, never the fetched body; on
/// the newer-version road it first falls back to the local copy. The downloader's reports are matched to the waiting
/// entry by one rule (<see cref="WaitingName"/>). Main thread only.
/// </summary>
public sealed partial class ABManager
{
    internal const string ServerSyncText = "服务器资源无法同步加载, 先从本地读取替代";

    private readonly Dictionary<string, ResPriority> priMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string, Bundle?>?> callbackMap = new(StringComparer.Ordinal);

    // The local sources' answer at local version 0, by priority (see CheckLocal).
    private readonly Action<string, Bundle?>?[] checkLocalAtZero = new Action<string, Bundle?>?[(int)ResPriority.Sync + 1];

    /// <summary>Starts a download (name, on success, on failure, important): <see cref="ABDownLoader.Load"/>; tests put a fake here.</summary>
    internal Action<string, Action<string, string>?, Action<string, string, Bundle?>?, bool> Download { get; set; } =
        static (name, ok, failed, important) => ABDownLoader.Singleton.Load(name, ok, failed, important);

    /// <summary>True while a delivery for the name is awaited.</summary>
    internal bool IsWaiting(string resName) => callbackMap.ContainsKey(resName);

    /// <summary>Picks the bundle's source and delivers the bundle, or none, to <paramref name="callback"/> and every callback merged with it.</summary>
    public void LoadAB(string resName, Action<string, Bundle?>? callback, ResPriority priority)
    {
        var server = Book(jsonServer, resName);
        var local = Book(jsonLocal, resName);
        var withFolderResName = ResDepManager.Singleton.IsDefLanguage(resName, string.Empty) ? PathUtil.resLanguage + "/" + resName : resName;
        if (server == null && local == null && (jsonServer.Count > 0 || jsonLocal.Count > 0))
        {
            var key = withFolderResName.Contains('.') ? withFolderResName : withFolderResName + PathUtil.abSuffix;
            server = Book(jsonServer, key);
            local = Book(jsonLocal, key);
        }

        var review = AbcManager.Singleton;
        if (review.Contains(resName))
        {
            review.LoadBundleAsync(resName, callback, priority);
            return;
        }

        // Without a server entry the road is never newer, so the known digest is looked up only when there is one.
        var newer = false;
        if (server != null && string.IsNullOrEmpty(GetForceFileMD5(withFolderResName)))
        {
            newer = local == null || local.AsInt < server.AsInt;
            newer = newer && !StartUp.LocalConfig.Singleton.FullPackage;
        }

        if (callback != null)
        {
            ref var waiting = ref CollectionsMarshal.GetValueRefOrAddDefault(callbackMap, resName, out _);
            waiting += callback;
        }

        var localVersion = local?.AsInt ?? 0;
        if (newer)
        {
            var serverVersion = server!.AsInt;
            if (ObbManager.Singleton.GetVersion(withFolderResName) < serverVersion)
            {
                if (priority == ResPriority.Sync)
                {
                    Debuger.Err(ServerSyncText, resName);
                    if (callbackMap.ContainsKey(resName))
                    {
                        Deliver(resName, LocalCopy(resName));
                    }
                }

                priMap[resName] = priority;
                Download(resName, onServerSuccess, onServerFailed, true);
                return;
            }

            ObbManager.Singleton.LoadBundleAsync(resName, serverVersion, MakeOnLocal(priority), priority);
            return;
        }

        var check = CheckLocal(localVersion, priority);
        if (PathUtil.IsInUpdateFolder(resName))
        {
            ABLoader.Singleton.LoadBundleAsync(resName, check, priority);
            return;
        }

        BibManager.Singleton.LoadBundleAsync(resName, check, priority);
    }

    /// <summary>A local source answered: a bundle is delivered; none tries the expansion file at the local version.</summary>
    public void checkLocalABLoaded(string resName, int abVersion, Bundle? ab, ResPriority priority)
    {
        if (ab != null)
        {
            onLocalABLoaded(resName, ab, priority);
            return;
        }

        ObbManager.Singleton.LoadBundleAsync(resName, abVersion, MakeOnLocal(priority), priority);
    }

    /// <summary>The last local source answered: a bundle (or any answer to a synchronous request) is delivered; a background none is downloaded.</summary>
    public void onLocalABLoaded(string resName, Bundle? ab, ResPriority priority)
    {
        if (priority == ResPriority.Sync || ab != null)
        {
            // Without a waiting entry (a repeat after the delivery) the bundle is released, so it can load again.
            Deliver(resName, ab);
            return;
        }

        if (callbackMap.ContainsKey(resName))
        {
            Download(resName, onServerSuccess, onServerFailed, true);
        }
    }

    /// <summary>A download is on disk: the waiting callbacks get it from the update folder, at the recorded priority.</summary>
    public void onServerSuccess(string resName, string folder)
    {
        var name = WaitingName(resName);
        var priority = priMap.Remove(name, out var recorded) ? recorded : ResPriority.Async;
        if (callbackMap.Remove(name, out var callbacks))
        {
            ABLoader.Singleton.LoadBundleAsync(name, callbacks, priority);
        }
    }

    /// <summary>
    /// A download failed (the downloader's body is never used: after a failed check it is not the bundle). On the
    /// newer-version road the local copy is served when there is one; otherwise the waiting callbacks get none.
    /// </summary>
    public void onServerFailed(string resName, string folder, Bundle? ab)
    {
        var name = WaitingName(resName);
        var newerRoad = priMap.Remove(name, out var priority);
        if (!callbackMap.ContainsKey(name))
        {
            return;
        }

        if (newerRoad)
        {
            LocalFallback(name, priority);
            return;
        }

        Deliver(name, null);
    }

    /// <summary>
    /// The one rule that matches a downloader's report to the waiting entry: the downloader reports a name with "."
    /// under name + ".9", so a reported name without an entry of its own is taken without that suffix.
    /// </summary>
    internal string WaitingName(string reported)
    {
        if (reported == null)
        {
            return string.Empty;
        }

        if (callbackMap.ContainsKey(reported) || priMap.ContainsKey(reported) || !reported.EndsWith(PathUtil.abSuffix, StringComparison.Ordinal))
        {
            return reported;
        }

        return reported[..^PathUtil.abSuffix.Length];
    }

    /// <summary>The local copy for a request that cannot wait: update folder, else built-in container, else the expansion file at any version.</summary>
    private static Bundle? LocalCopy(string resName) =>
        (PathUtil.IsInUpdateFolder(resName) ? ABLoader.Singleton.LoadBundle(resName) : BibManager.Singleton.LoadBundle(resName))
        ?? ObbManager.Singleton.LoadBundle(resName, 0);

    /// <summary>After a failed newer-version download: the local sources in their order, then none; never another download.</summary>
    private void LocalFallback(string resName, ResPriority priority)
    {
        if (priority == ResPriority.Sync)
        {
            Deliver(resName, LocalCopy(resName));
            return;
        }

        void FromObb(string n, Bundle? ab)
        {
            if (ab != null)
            {
                Deliver(n, ab);
                return;
            }

            ObbManager.Singleton.LoadBundleAsync(n, 0, Deliver, priority);
        }

        if (PathUtil.IsInUpdateFolder(resName))
        {
            ABLoader.Singleton.LoadBundleAsync(resName, FromObb, priority);
        }
        else
        {
            BibManager.Singleton.LoadBundleAsync(resName, FromObb, priority);
        }
    }

    /// <summary>Calls the name's entry once with the bundle or none, each merged callback under its own guard, and removes it.</summary>
    private void Deliver(string resName, Bundle? ab)
    {
        if (!callbackMap.Remove(resName, out var callbacks))
        {
            if (ab != null && !IsRecorded(resName, ab))
            {
                ab.Unload(false);
            }

            return;
        }

        BundleLoader.CallBack(callbacks, resName, ab);
    }

    /// <summary>
    /// The local sources' answer for a local version and priority: one delegate per priority made once for version 0
    /// (every bundle without a local book entry), so the source choice of such a bundle makes none.
    /// </summary>
    private Action<string, Bundle?> CheckLocal(int localVersion, ResPriority priority)
    {
        var p = (int)priority;
        if (localVersion != 0 || p < 0 || p >= checkLocalAtZero.Length)
        {
            return MakeCheckLocal(localVersion, priority);
        }

        return checkLocalAtZero[p] ??= MakeCheckLocal(0, priority);
    }

    // Closures live in methods of their own, so the callers make none on the roads that do not need one.
    private Action<string, Bundle?> MakeCheckLocal(int localVersion, ResPriority priority) =>
        (n, ab) => checkLocalABLoaded(n, localVersion, ab, priority);

    private Action<string, Bundle?> MakeOnLocal(ResPriority priority) => (n, ab) => onLocalABLoaded(n, ab, priority);

    // A repeat answer may be the very bundle that was delivered and recorded; only an unowned one is released.
    private static bool IsRecorded(string resName, Bundle ab) =>
        ReferenceEquals(ResManager.Singleton.GetGameAsset(resName)?.Bundle, ab);

    private static JsonDoc? Book(JsonDoc book, string key) =>
        book.Count > 0 && book.TryGetValue(VersionBookFiles.Key(key), out var entry) ? entry : null;
}
