namespace Base;

/// <summary>Base of the parameter holders; its <see cref="doCache"/> is a plain stored flag.</summary>
public abstract class IParam : IClassCache
{
    private bool cacheFlag;

    public override bool doCache
    {
        get => cacheFlag;
        set => cacheFlag = value;
    }
}
