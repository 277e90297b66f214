using System.Reflection;

namespace Engine.Interpreter;

/// <summary>The container of a managed pointer to a host field (of an object, of a boxed struct, or static).</summary>
internal sealed class HostFieldRef
{
    public HostFieldRef(object? owner, FieldInfo field)
    {
        Owner = owner;
        Field = field;
    }

    public object? Owner { get; }
    public FieldInfo Field { get; }
}
