/*
 * Binds a host field once, at decode time, so that running code need not look it up again. The
 * constructor refuses pointer and ref struct shapes and asks the domain for a registered getter
 * and setter. Get and Set choose separately: with a getter but no setter, reads use the delegate
 * and writes use reflection.
 */
using System.Reflection;

namespace Engine.Interpreter;

/// <summary>A host field as a decoded instruction uses it, with a registered binding when there is one.</summary>
internal sealed class HostFieldSite
{
    public HostFieldSite(FieldInfo field, DomainType type, ScriptDomain domain)
    {
        if (HostCallSite.Unrepresentable(field.FieldType) || field.DeclaringType!.IsByRefLike)
            throw new ScriptLoadException($"unsupported metadata form: host field {field.DeclaringType}.{field.Name} is a pointer or a ref struct");
        Field = field;
        Type = type;
        Getter = domain.FindFieldGetter(field);
        Setter = domain.FindFieldSetter(field);
    }

    public FieldInfo Field { get; }
    public DomainType Type { get; }
    public Func<object?, object?>? Getter { get; }
    public Action<object?, object?>? Setter { get; }

    public object? Get(object? target) => Getter != null ? Getter(target) : Field.GetValue(target);

    public void Set(object? target, object? value)
    {
        if (Setter != null) Setter(target, value);
        else Field.SetValue(target, value);
    }
}
