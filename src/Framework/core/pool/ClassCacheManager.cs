namespace Base;

/// <summary>
/// The process-wide pool of reusable <see cref="IClassCache"/> objects, one first-in first-out queue per concrete type,
/// at most <see cref="MaxPerType"/> objects each. Objects are told apart by reference, never by Equals. Main thread only.
/// </summary>
public static class ClassCacheManager
{
    /// <summary>Most objects pooled per type.</summary>
    public const int MaxPerType = 50;

    internal const string DeleteNullText = "CClassCacheManager Delete的对象为空";
    internal const string DeleteTwiceText = "CClassCacheManager Delete 对象重复缓存";

    private static readonly Dictionary<object, bool> m_checkMap = new(ReferenceEqualityComparer.Instance);
    // Keyed by the concrete type, or by the script type for script objects (their host type is the adaptor's).
    private static readonly Dictionary<object, Queue<IClassCache>> m_cacheMap = new();

    /// <summary>A pooled object of exactly type T (else a new one), re-initialised by <see cref="IClassCache.FakeCtr"/> with the parameter.</summary>
    public static T New<T>(IParam? param) where T : IClassCache, new()
    {
        if (m_cacheMap.TryGetValue(typeof(T), out var queue) && queue.Count > 0)
        {
            var pooled = (T)queue.Dequeue();
            // Out of the pooled set before FakeCtr, so a failing FakeCtr cannot leave it marked as pooled.
            m_checkMap.Remove(pooled);
            pooled.FakeCtr(param);
            return pooled;
        }

        var made = new T();
        made.FakeCtr(param);
        return made;
    }

    /// <summary>As <see cref="New{T}(IParam)"/>, then writes <see cref="IClassCache.doCache"/> of the result.</summary>
    public static T New<T>(bool doCache, IParam? param) where T : IClassCache, new()
    {
        var obj = New<T>(param);
        obj.doCache = doCache;
        return obj;
    }

    /// <summary>
    /// Gives the object back: pooled under its concrete type while there is room, cleared by
    /// <see cref="IClassCache.FakeDtr"/> in any case, and the caller's reference set to null. A null or an object
    /// already pooled is logged and changes nothing.
    /// </summary>
    public static void Delete<T>(ref T? obj) where T : IClassCache
    {
        if (obj is null)
        {
            Debuger.Err(DeleteNullText);
            return;
        }

        if (m_checkMap.ContainsKey(obj))
        {
            Debuger.Err(DeleteTwiceText);
            return;
        }

        object type = obj is Engine.Interpreter.IAdaptorObject adaptor ? adaptor.Instance.Type : obj.GetType();
        if (!m_cacheMap.TryGetValue(type, out var queue))
        {
            queue = new Queue<IClassCache>();
            m_cacheMap.Add(type, queue);
        }

        if (queue.Count < MaxPerType)
        {
            queue.Enqueue(obj);
            m_checkMap[obj] = true;
        }

        obj.FakeDtr();
        obj = default;
    }

    /// <summary>Objects of exactly this type in the pool.</summary>
    /// <summary>Takes the oldest pooled object of a pool key (a type or a script type), or null when there is none.</summary>
    internal static IClassCache? TakePooled(object key)
    {
        if (!m_cacheMap.TryGetValue(key, out var queue) || queue.Count == 0) return null;
        var pooled = queue.Dequeue();
        m_checkMap.Remove(pooled);
        return pooled;
    }

    internal static int PooledCount(object type) => m_cacheMap.TryGetValue(type, out var q) ? q.Count : 0;

    internal static bool IsPooled(object obj) => m_checkMap.ContainsKey(obj);

    internal static void ResetForTests()
    {
        m_checkMap.Clear();
        m_cacheMap.Clear();
    }
}
