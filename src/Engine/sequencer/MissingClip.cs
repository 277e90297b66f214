namespace Engine;

/// <summary>Stands for a stored clip whose type this program does not have: it keeps the type's name and does nothing.</summary>
public sealed class MissingClip : ClipAsset
{
    public MissingClip(string typeName) => TypeName = typeName;

    /// <summary>The stored type name.</summary>
    public string TypeName { get; }
}
