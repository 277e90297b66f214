namespace Engine;

/// <summary>
/// Stands for a stored clip whose type this program does not have: it keeps the type's name and its stored fields and
/// does nothing. Written back, it stores them as they were, so a tool that lacks a game's clip types can still author
/// or carry such clips (the game's own type is made when the game reads the sequence).
/// </summary>
public sealed class MissingClip : ClipAsset
{
    /// <summary>A clip of the named type with the given field values (of the types a stored clip field may have; see docs/bundle-format.md).</summary>
    public MissingClip(string typeName, params (string Name, object Value)[] fields)
    {
        TypeName = typeName;
        Fields = fields;
    }

    /// <summary>The stored type name.</summary>
    public string TypeName { get; }

    /// <summary>The stored fields by name, in their stored order.</summary>
    public IReadOnlyList<(string Name, object Value)> Fields { get; }
}
