using System.Reflection;

namespace Engine.Interpreter;

/// <summary>A host method or constructor as script code calls it.</summary>
public sealed class HostMethod : DomainMethod
{
    private readonly DomainType[] _genericArguments;

    internal HostMethod(DomainType declaringType, MethodBase method, DomainType[]? genericArguments)
    {
        DeclaringType = declaringType;
        Method = method;
        _genericArguments = genericArguments ?? [];
        Parameters = method.GetParameters();
    }

    /// <summary>The reflected method (closed over the host forms of its generic arguments).</summary>
    public MethodBase Method { get; }

    internal ParameterInfo[] Parameters { get; }

    /// <inheritdoc />
    public override string Name => Method.Name;

    /// <inheritdoc />
    public override int ParameterCount => Parameters.Length;

    /// <inheritdoc />
    public override bool IsStatic => Method.IsStatic;

    /// <inheritdoc />
    public override DomainType DeclaringType { get; }

    /// <inheritdoc />
    public override IReadOnlyList<DomainType> GenericArguments => _genericArguments;

    /// <inheritdoc />
    public override bool IsConstructor => Method.IsConstructor;
}
