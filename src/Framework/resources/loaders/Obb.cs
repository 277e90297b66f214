namespace Base.Resource;

/// <summary>One entry of the expansion file's index: the bundle's version and its absolute byte offset in the file.</summary>
public sealed class Obb
{
    public int version;

    public int offset;
}
