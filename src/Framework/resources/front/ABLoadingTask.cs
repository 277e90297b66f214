using Engine;

namespace Base.Resource;

/// <summary>
/// One pending request of the front door: its dependencies are requested first, each counted once, and when all
/// have answered the bundle goes to the source choice. Later requesters join with <see cref="AddCallback"/>; a join
/// at a higher priority runs the set-up again at that priority. An ended task serves a later request once every
/// dependency request it made has answered, so no late answer can reach its new request. Main thread only.
/// </summary>
public sealed class ABLoadingTask : IClassCache
{
    public string? resName;
    public ResPriority priority;

    /// <summary>The distinct dependency names, in the order the table lists them.</summary>
    public string[]? dependences;
    public Action<string>? outCallBack;
    public Action<string, Bundle?>? resCallBack;
    public readonly Dictionary<string, bool> loadedDepMap = new(StringComparer.Ordinal);
    public int depCount;
    public int loadedDepNum;

    // The dependencies on which this task holds a reference, in the order they were taken.
    private readonly List<string> referenced = new();
    private readonly Action<string> onDepResLoaded;

    // Dependency requests made by this task whose answer has not come yet (every request answers exactly once).
    private int unanswered;

    public ABLoadingTask() => onDepResLoaded = _OnDepResLoaded;

    /// <summary>Always true: tasks may be kept for reuse.</summary>
    public override bool doCache
    {
        get => true;
        set => base.doCache = value;
    }

    /// <summary>Stores the request and runs the set-up. A dependency listed twice is kept once.</summary>
    public void Init(string res, Action<string, Bundle?> onResLoaded, Action<string>? outCb, string[]? deps, ResPriority _priority)
    {
        resName = res;
        resCallBack = onResLoaded;
        outCallBack = outCb;
        dependences = Distinct(deps, res);
        priority = _priority;
        loadedDepNum = 0;
        loadedDepMap.Clear();
        referenced.Clear();
        _Setup();
    }

    /// <summary>Requests every dependency at the task's priority, or hands the bundle to the source choice when there are none.</summary>
    public void _Setup()
    {
        var deps = dependences;
        if (deps is { Length: > 0 })
        {
            depCount = deps.Length;
            foreach (var dep in deps)
            {
                // Counted before the request, which may answer inside the call.
                unanswered++;
                ResManager.Singleton.Request(dep, onDepResLoaded, priority, false);
            }

            return;
        }

        depCount = 0;
        ABManager.Singleton.LoadAB(resName!, resCallBack, priority);
    }

    /// <summary>Joins a requester; a higher priority than the task's raises the task and runs the set-up again.</summary>
    public void AddCallback(ResPriority _priority, Action<string>? callback)
    {
        outCallBack += callback;
        if (priority < _priority)
        {
            priority = _priority;
            _Setup();
        }
    }

    /// <summary>
    /// A dependency answered: the first answer of each takes one reference on it (when it is loaded) and, once all
    /// are in, the bundle goes to the source choice.
    /// </summary>
    public void _OnDepResLoaded(string res)
    {
        unanswered--;
        if (resName == null)
        {
            // The task has ended (its bundle arrived) while a re-run was still asking its dependencies; once the
            // last of those answers has come, nothing can reach the task any more and it may serve again.
            if (unanswered == 0)
            {
                ResManager.Singleton.Recycle(this);
            }

            return;
        }

        if (loadedDepMap.TryAdd(res, true))
        {
            loadedDepNum++;
            var loaded = string.IsNullOrEmpty(res) ? null : ResManager.Singleton.GetGameAsset(res);
            if (loaded != null)
            {
                loaded.AddRef();
                referenced.Add(res);
            }
        }

        if (loadedDepNum >= depCount)
        {
            ABManager.Singleton.LoadAB(resName, resCallBack, priority);
        }
    }

    /// <summary>True when no dependency request of the task still waits for its answer, so no answer can reach it after it ended.</summary>
    internal bool Unreachable => unanswered == 0;

    /// <summary>Every requester's callback, combined in order of joining.</summary>
    public Action<string>? GetOutCallBack() => outCallBack;

    /// <summary>The dependencies on which the task took a reference; the loaded record gives exactly these back.</summary>
    internal string[] ReferencedDependences()
    {
        if (referenced.Count == 0)
        {
            return [];
        }

        // A reference on every one of the distinct names: the names themselves, in table order, serve (nothing changes them).
        var all = dependences;
        return all != null && all.Length == referenced.Count ? all : referenced.ToArray();
    }

    public override void FakeDtr()
    {
        resName = null;
        outCallBack = null;
        resCallBack = null;
        dependences = null;
        loadedDepMap.Clear();
        referenced.Clear();
    }

    /// <summary>
    /// The names in order, each once, without empty ones and without the bundle itself (which would wait for itself
    /// forever); the same array when nothing is dropped.
    /// </summary>
    private static string[]? Distinct(string[]? deps, string self)
    {
        if (deps == null || deps.Length == 0 || (deps.Length == 1 && !string.IsNullOrEmpty(deps[0]) && deps[0] != self))
        {
            return deps;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>(deps.Length);
        foreach (var d in deps)
        {
            if (!string.IsNullOrEmpty(d) && d != self && seen.Add(d))
            {
                list.Add(d);
            }
        }

        return list.Count == deps.Length ? deps : list.ToArray();
    }
}
