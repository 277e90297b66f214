namespace Engine.Interpreter;

/// <summary>
/// A virtual or interface call site with its inline cache: the script method that the receiver type last seen there
/// resolved to. A site that sees more receiver types than <see cref="MaxMisses"/> stops caching and resolves each call.
/// </summary>
internal sealed class VirtualSite
{
    public const int MaxMisses = 8;

    public VirtualSite(ScriptMethod declaration) => Declaration = declaration;

    public ScriptMethod Declaration { get; }

    /// <summary>The last receiver type and its target, replaced as one object so threads never see a torn pair.</summary>
    public Entry? Cached;

    public int Misses;

    internal sealed class Entry(ScriptType type, ScriptMethod target)
    {
        public readonly ScriptType Type = type;
        public readonly ScriptMethod Target = target;
    }
}
