namespace Engine.Interpreter;

/// <summary>An unbound generic parameter, as it stands in the signatures of generic definitions.</summary>
public sealed class GenericParameterInfo : DomainType
{
    internal GenericParameterInfo(ScriptDomain domain, int index, bool ofMethod) : base(domain)
    {
        Index = index;
        OfMethod = ofMethod;
    }

    /// <summary>The parameter's position.</summary>
    public int Index { get; }

    /// <summary>True for a parameter of a generic method, false for one of a generic type.</summary>
    public bool OfMethod { get; }

    /// <inheritdoc />
    public override string FullName => (OfMethod ? "!!" : "!") + Index;

    /// <inheritdoc />
    public override bool IsValueType => false;

    /// <inheritdoc />
    public override Type HostType => typeof(object);
}
