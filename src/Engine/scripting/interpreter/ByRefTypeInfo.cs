namespace Engine.Interpreter;

/// <summary>A by-reference type (a <c>ref</c> or <c>out</c> parameter or local).</summary>
public sealed class ByRefTypeInfo : DomainType
{
    internal ByRefTypeInfo(ScriptDomain domain, DomainType element) : base(domain)
    {
        Element = element;
        Kind = StackKind.Ptr;
        HostType = element.HostType.MakeByRefType();
    }

    /// <summary>The type referred to.</summary>
    public DomainType Element { get; }

    /// <inheritdoc />
    public override string FullName => Element.FullName + "&";

    /// <inheritdoc />
    public override bool IsValueType => false;

    /// <inheritdoc />
    public override Type HostType { get; }
}
