namespace Engine.Interpreter;

/// <summary>An array type: a vector (rank 1, zero-based) or a multi-dimensional array.</summary>
public sealed class ArrayTypeInfo : DomainType
{
    internal ArrayTypeInfo(ScriptDomain domain, DomainType element, int rank, bool isVector) : base(domain)
    {
        Element = element;
        Rank = rank;
        IsVector = isVector;
        HostType = isVector ? element.HostType.MakeArrayType() : element.HostType.MakeArrayType(rank);
    }

    /// <summary>The element type.</summary>
    public DomainType Element { get; }

    /// <summary>The number of dimensions.</summary>
    public int Rank { get; }

    /// <summary>True for a one-dimensional zero-based array.</summary>
    public bool IsVector { get; }

    /// <inheritdoc />
    public override string FullName => Element.FullName + (IsVector ? "[]" : "[" + new string(',', Rank - 1) + "]");

    /// <inheritdoc />
    public override bool IsValueType => false;

    /// <inheritdoc />
    public override Type HostType { get; }
}
