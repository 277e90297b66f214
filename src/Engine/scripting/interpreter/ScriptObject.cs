namespace Engine.Interpreter;

/// <summary>
/// An instance of a script type: its fields, and the host object that stands for it in host code (an adaptor
/// object) when its type derives from a host class or crosses to host code as a host interface. Script value types
/// are held as script objects too and copied where the CLI copies a value.
/// </summary>
public sealed class ScriptObject
{
    internal StackValue[] Fields;

    internal ScriptObject(ScriptType type)
    {
        Type = type;
        Fields = type.FieldCount == 0 ? [] : new StackValue[type.FieldCount];
    }

    /// <summary>The instance's script type.</summary>
    public ScriptType Type { get; }

    /// <summary>The host object that stands for this instance in host code, or null. Settable for hosts that attach one.</summary>
    public object? HostObject { get; set; }

    /// <summary>A copy with its own fields (the copy of a value-type instance).</summary>
    internal ScriptObject Clone()
    {
        var copy = new ScriptObject(Type);
        var fields = Type.InstanceFields;
        for (var i = 0; i < Fields.Length; i++)
        {
            var v = Fields[i];
            if (v.O is ScriptObject so && fields[i].FieldType.IsStructByRef) v.O = so.Clone();
            else if (v.O != null && fields[i].FieldType.IsStructByRef) v.O = System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(v.O);
            copy.Fields[i] = v;
        }
        return copy;
    }

    /// <summary>Reads an instance field by name (boxed as the host sees it).</summary>
    public object? GetField(string name)
    {
        var f = Type.GetField(name) ?? throw new ArgumentException($"{Type.FullName} has no field {name}");
        return f.IsStatic ? ValueConvert.ToHost(f.Owner.Statics[f.Index], f.FieldType) : ValueConvert.ToHost(Fields[f.Index], f.FieldType);
    }

    /// <summary>The text form: the script type's override of the root text method when it has one, else its full name.</summary>
    public override string ToString() => Type.Domain.ToText(this);

    /// <inheritdoc />
    public override bool Equals(object? obj) => Type.Domain.ScriptEquals(this, obj);

    /// <inheritdoc />
    public override int GetHashCode() => Type.Domain.ScriptHashCode(this);
}
