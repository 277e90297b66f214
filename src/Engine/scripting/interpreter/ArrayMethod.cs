namespace Engine.Interpreter;

/// <summary>One of the runtime-provided methods of a multi-dimensional array type: .ctor, Get, Set or Address.</summary>
public sealed class ArrayMethod : DomainMethod
{
    internal ArrayMethod(ArrayTypeInfo array, string name, int parameterCount)
    {
        Array = array;
        Name = name;
        ParameterCount = parameterCount;
    }

    /// <summary>The array type.</summary>
    public ArrayTypeInfo Array { get; }

    /// <inheritdoc />
    public override string Name { get; }

    /// <inheritdoc />
    public override int ParameterCount { get; }

    /// <inheritdoc />
    public override bool IsStatic => false;

    /// <inheritdoc />
    public override DomainType DeclaringType => Array;

    /// <inheritdoc />
    public override IReadOnlyList<DomainType> GenericArguments => [];

    /// <inheritdoc />
    public override bool IsConstructor => Name == ".ctor";
}
