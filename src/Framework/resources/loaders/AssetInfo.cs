using Engine;

namespace Base.Resource;

/// <summary>
/// One queued asset load of <see cref="AssetLoader"/>: the asset's name, its bundle, its type (or none), the priority
/// and the completion callback. Pooled through <see cref="ClassCacheManager"/>; the loader gives it back once the
/// load has called back.
/// </summary>
public sealed class AssetInfo : IClassCache
{
    public string? depName;

    public Bundle? ab;

    public Type? type;

    public ResPriority priority;

    public Action<string, Type?>? callBack;

    /// <summary>Always true: these records are meant to be pooled.</summary>
    public override bool doCache => true;

    /// <summary>Drops the callback, the bundle, the type and the name, so a pooled record holds nothing alive.</summary>
    public override void FakeDtr()
    {
        callBack = null;
        ab = null;
        type = null;
        depName = null;
    }
}
