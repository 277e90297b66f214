/*
 * Serves as the callback side of the metadata decoder: as a signature blob is read, the decoder
 * hands each piece here, inner types first, and builds the next piece from the type returned.
 * Primitives, arrays, by-refs and generic instances come from the domain, while type definitions
 * and references are looked up in the assembly. A TypeSpec starts a nested decode with the same
 * provider and context. Unmanaged pointers, function pointers and typed references end the load
 * with a ScriptLoadException.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Engine.Interpreter;

/// <summary>Turns signature blobs of one script assembly into the domain's canonical types.</summary>
internal sealed class SignatureProvider : ISignatureTypeProvider<DomainType, GenericContext>
{
    private readonly ScriptAssembly _assembly;

    public SignatureProvider(ScriptAssembly assembly) => _assembly = assembly;

    private ScriptDomain Domain => _assembly.Domain;

    public DomainType GetPrimitiveType(PrimitiveTypeCode typeCode) => Domain.HostType(typeCode switch
    {
        PrimitiveTypeCode.Boolean => typeof(bool),
        PrimitiveTypeCode.Byte => typeof(byte),
        PrimitiveTypeCode.SByte => typeof(sbyte),
        PrimitiveTypeCode.Char => typeof(char),
        PrimitiveTypeCode.Int16 => typeof(short),
        PrimitiveTypeCode.UInt16 => typeof(ushort),
        PrimitiveTypeCode.Int32 => typeof(int),
        PrimitiveTypeCode.UInt32 => typeof(uint),
        PrimitiveTypeCode.Int64 => typeof(long),
        PrimitiveTypeCode.UInt64 => typeof(ulong),
        PrimitiveTypeCode.Single => typeof(float),
        PrimitiveTypeCode.Double => typeof(double),
        PrimitiveTypeCode.IntPtr => typeof(IntPtr),
        PrimitiveTypeCode.UIntPtr => typeof(UIntPtr),
        PrimitiveTypeCode.Object => typeof(object),
        PrimitiveTypeCode.String => typeof(string),
        PrimitiveTypeCode.TypedReference => throw new ScriptLoadException("unsupported metadata form: TypedReference"),
        PrimitiveTypeCode.Void => typeof(void),
        _ => throw new ScriptLoadException($"unsupported primitive type code {typeCode}"),
    });

    public DomainType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) =>
        _assembly.TypeOf(handle);

    public DomainType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) =>
        _assembly.ResolveTypeReference(handle);

    /// <summary>
    /// A nested decode can come back to this method, so its recursion depth depends on the image.
    /// The stack check runs on each entry because a real stack overflow would end the process,
    /// whereas a ScriptLoadException can be caught.
    /// </summary>
    public DomainType GetTypeFromSpecification(MetadataReader reader, GenericContext genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
    {
        // A damaged image can make a TypeSpec signature refer to itself; refuse it before the thread's stack runs out.
        if (!System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new ScriptLoadException($"{_assembly.Name}: a TypeSpec signature nests too deeply");
        return reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }

    /// <summary>
    /// The true flag keeps a vector (int[]) apart from a general array of rank 1, which
    /// GetArrayType requests with the same rank but false.
    /// </summary>
    public DomainType GetSZArrayType(DomainType elementType) => Domain.ArrayOf(elementType, 1, true);

    /// <summary>
    /// Only the rank of the shape is used; its sizes and lower bounds do not reach the domain.
    /// </summary>
    public DomainType GetArrayType(DomainType elementType, ArrayShape shape) => Domain.ArrayOf(elementType, shape.Rank, false);

    public DomainType GetByReferenceType(DomainType elementType) => Domain.ByRefOf(elementType);

    public DomainType GetGenericInstantiation(DomainType genericType, ImmutableArray<DomainType> typeArguments) =>
        Domain.MakeGeneric(genericType, typeArguments.ToArray());

    public DomainType GetGenericMethodParameter(GenericContext genericContext, int index)
    {
        var args = genericContext.MethodArguments;
        // Without arguments the signature is read in open form, so the parameter becomes a
        // placeholder; true marks a method's parameter, false in GetGenericTypeParameter a type's.
        if (args == null || args.Length == 0) return Domain.OpenParameter(index, true);
        // The unsigned comparison also rejects a negative index, which turns into a huge number.
        // With two arguments, indexes 0 and 1 pass and 2 throws.
        if ((uint)index >= (uint)args.Length) throw new ScriptLoadException($"generic method parameter {index} is out of range");
        return args[index];
    }

    public DomainType GetGenericTypeParameter(GenericContext genericContext, int index)
    {
        var args = genericContext.TypeArguments;
        if (args == null || args.Length == 0) return Domain.OpenParameter(index, false);
        if ((uint)index >= (uint)args.Length) throw new ScriptLoadException($"generic type parameter {index} is out of range");
        return args[index];
    }

    /// <summary>
    /// Custom modifiers are dropped, so a modified type yields the same domain type as the plain
    /// one.
    /// </summary>
    public DomainType GetModifiedType(DomainType modifier, DomainType unmodifiedType, bool isRequired) => unmodifiedType;

    public DomainType GetPinnedType(DomainType elementType) => elementType;

    public DomainType GetPointerType(DomainType elementType) =>
        throw new ScriptLoadException($"unsupported metadata form: unmanaged pointer to {elementType.FullName}");

    public DomainType GetFunctionPointerType(MethodSignature<DomainType> signature) =>
        throw new ScriptLoadException("unsupported metadata form: function pointer");
}
