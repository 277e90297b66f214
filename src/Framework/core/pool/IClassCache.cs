namespace Base;

/// <summary>
/// Base of the objects that <see cref="ClassCacheManager"/> pools. Instead of being constructed and destroyed they are
/// re-initialised by <see cref="FakeCtr"/> and cleared by <see cref="FakeDtr"/>. Keep the virtual members in this
/// order: the script host's adaptors rely on it.
/// </summary>
public abstract class IClassCache
{
    internal const string NoModifyText = "doCache do not allow modify";

    /// <summary>Information for the object's own users; the pool never reads it. The base refuses changes with a warning.</summary>
    public virtual bool doCache
    {
        get => false;
        set => Debuger.Wrn(GetType().FullName + NoModifyText);
    }

    /// <summary>Re-initialises the object from the parameter when it is handed out.</summary>
    public virtual void FakeCtr(IParam? param)
    {
    }

    /// <summary>Clears the object when it is given back.</summary>
    public virtual void FakeDtr()
    {
    }
}
