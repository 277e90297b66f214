namespace Engine.Interpreter;

/// <summary>
/// A type as the domain sees it: a host type, a script type, an array, a by-reference type or an unbound generic
/// parameter. Instances are canonical within a domain, so two equal types are the same object.
/// </summary>
public abstract class DomainType
{
    private protected DomainType(ScriptDomain domain) => Domain = domain;

    /// <summary>The domain that owns this type.</summary>
    public ScriptDomain Domain { get; }

    /// <summary>The type's full name in the form reflection writes it (nested types after '+', arguments in brackets).</summary>
    public abstract string FullName { get; }

    /// <summary>True for value types (structs, enums, primitives).</summary>
    public abstract bool IsValueType { get; }

    /// <summary>The host type that holds values of this type when they cross to host code.</summary>
    public abstract Type HostType { get; }

    /// <summary>The generic arguments of a generic instance (script types among them), else empty.</summary>
    public virtual IReadOnlyList<DomainType> GenericArguments => [];

    /// <summary>How values of this type sit on the evaluation stack.</summary>
    internal StackKind Kind { get; private protected set; } = StackKind.O;

    /// <summary>How a value of this type is boxed and unboxed when it crosses to host code.</summary>
    internal ValueCode Code { get; private protected set; } = ValueCode.Object;

    /// <summary>True for a value type held by reference in a slot, which a store must copy.</summary>
    internal bool IsStructByRef => IsValueType && Kind == StackKind.O && !IsNullable;

    /// <summary>True for an instance of <see cref="Nullable{T}"/>, held as null or the boxed value.</summary>
    internal virtual bool IsNullable => false;

    /// <inheritdoc />
    public override string ToString() => FullName;
}
