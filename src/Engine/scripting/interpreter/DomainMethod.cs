namespace Engine.Interpreter;

/// <summary>A method as the domain sees it: a script method or a host method.</summary>
public abstract class DomainMethod
{
    /// <summary>The method's name.</summary>
    public abstract string Name { get; }

    /// <summary>The number of parameters, not counting the instance.</summary>
    public abstract int ParameterCount { get; }

    /// <summary>True for a static method.</summary>
    public abstract bool IsStatic { get; }

    /// <summary>The type that declares the method.</summary>
    public abstract DomainType DeclaringType { get; }

    /// <summary>The method's own generic arguments (script types among them), else empty.</summary>
    public abstract IReadOnlyList<DomainType> GenericArguments { get; }

    /// <summary>True for a constructor.</summary>
    public abstract bool IsConstructor { get; }

    /// <inheritdoc />
    public override string ToString() => DeclaringType.FullName + "::" + Name;
}
