/*
 * Describes a host type to the interpreter and settles, at construction, the value code and the
 * stack kind by which its values are held. CodeOf maps a type to a code and KindOf maps the code
 * to a kind, so the two stay in step. Nullable types are the exception: they are forced to the
 * object form. Other code uses the static mappings too, as the decoder does for conversion
 * results.
 */
namespace Engine.Interpreter;

/// <summary>A host type seen from the domain, with the domain's own generic arguments when it is a generic instance.</summary>
public sealed class HostTypeInfo : DomainType
{
    private readonly DomainType[] _genericArguments;

    internal HostTypeInfo(ScriptDomain domain, Type type, DomainType[]? genericArguments, bool pure = true) : base(domain)
    {
        IsPure = pure;
        Type = type;
        _genericArguments = genericArguments ?? [];
        // An enum is held as its underlying number, so one based on byte gets code Byte and kind
        // I4.
        var underlying = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        Code = CodeOf(underlying);
        Kind = KindOf(Code);
        // A nullable is tracked as an object although IsValueType still reports true; IsNullable
        // lets callers tell it apart.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>))
        {
            Kind = StackKind.O;
            Code = ValueCode.Object;
            NullableOf = true;
        }
    }

    private bool NullableOf { get; }

    /// <summary>False for a generic instance with script types or open parameters among its arguments.</summary>
    internal bool IsPure { get; }

    /// <summary>The host type.</summary>
    public Type Type { get; }

    /// <inheritdoc />
    public override string FullName => Type.ToString();

    /// <inheritdoc />
    public override bool IsValueType => Type.IsValueType;

    /// <inheritdoc />
    public override Type HostType => Type;

    /// <inheritdoc />
    public override IReadOnlyList<DomainType> GenericArguments => _genericArguments;

    internal override bool IsNullable => NullableOf;

    internal static ValueCode CodeOf(Type type)
    {
        // Tested first because Type.GetTypeCode reports Object for both native integers.
        if (type == typeof(IntPtr)) return ValueCode.IntPtr;
        if (type == typeof(UIntPtr)) return ValueCode.UIntPtr;
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => ValueCode.Boolean,
            TypeCode.Char => ValueCode.Char,
            TypeCode.SByte => ValueCode.SByte,
            TypeCode.Byte => ValueCode.Byte,
            TypeCode.Int16 => ValueCode.Int16,
            TypeCode.UInt16 => ValueCode.UInt16,
            TypeCode.Int32 => ValueCode.Int32,
            TypeCode.UInt32 => ValueCode.UInt32,
            TypeCode.Int64 => ValueCode.Int64,
            TypeCode.UInt64 => ValueCode.UInt64,
            TypeCode.Single => ValueCode.Single,
            TypeCode.Double => ValueCode.Double,
            _ => ValueCode.Object,
        };
    }

    /// <summary>
    /// Integers narrower than 64 bits, Boolean and Char share I4, and native integers are held as
    /// I8 whatever the platform's pointer size. Float and double share R.
    /// </summary>
    internal static StackKind KindOf(ValueCode code) => code switch
    {
        ValueCode.Object => StackKind.O,
        ValueCode.Int64 or ValueCode.UInt64 or ValueCode.IntPtr or ValueCode.UIntPtr => StackKind.I8,
        ValueCode.Single or ValueCode.Double => StackKind.R,
        _ => StackKind.I4,
    };
}
