namespace Engine.Interpreter;

/// <summary>A field of a script type: an instance field (a slot of every instance) or a static field (a slot of the type).</summary>
public sealed class ScriptField
{
    internal ScriptField(ScriptType owner, string name, DomainType type, bool isStatic, int index)
    {
        Owner = owner;
        Name = name;
        FieldType = type;
        IsStatic = isStatic;
        Index = index;
    }

    /// <summary>The type that declares the field (the generic instance for fields of generic types).</summary>
    public ScriptType Owner { get; }

    /// <summary>The field's name.</summary>
    public string Name { get; }

    /// <summary>The field's type.</summary>
    public DomainType FieldType { get; }

    /// <summary>True for a static field.</summary>
    public bool IsStatic { get; }

    /// <summary>The slot of the field among the instance's fields (base fields first) or among the type's statics.</summary>
    public int Index { get; }

    /// <inheritdoc />
    public override string ToString() => Owner.FullName + "::" + Name;
}
