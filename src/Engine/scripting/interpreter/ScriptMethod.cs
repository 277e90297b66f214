using System.Reflection;
using System.Reflection.Metadata;

namespace Engine.Interpreter;

/// <summary>
/// A method of a script type, or a generic instance of one. Its signature is read when first needed and its body
/// is decoded once, on its first call, into the interpreter's compact form.
/// </summary>
public sealed class ScriptMethod : DomainMethod
{
    private readonly DomainType[] _genericArguments;
    private readonly Dictionary<TypeListKey, ScriptMethod> _instances = new();
    private DomainType[]? _parameterTypes;
    private DomainType? _returnType;
    private volatile DecodedBody? _body;

    internal ScriptMethod(ScriptType type, MethodDefinitionHandle handle, DomainType[]? genericArguments, ScriptMethod? definition)
    {
        Type = type;
        Handle = handle;
        _genericArguments = genericArguments ?? [];
        Definition = definition ?? this;
        var reader = type.Assembly.Reader;
        var def = reader.GetMethodDefinition(handle);
        Name = reader.GetString(def.Name);
        Attributes = def.Attributes;
        ImplAttributes = def.ImplAttributes;
        var sig = reader.GetBlobReader(def.Signature);
        var header = sig.ReadSignatureHeader();
        HasThis = header.IsInstance;
        GenericParameterCount = header.IsGeneric ? sig.ReadCompressedInteger() : 0;
        ParameterCount = sig.ReadCompressedInteger();
    }

    /// <summary>The type that declares the method.</summary>
    public ScriptType Type { get; }

    internal MethodDefinitionHandle Handle { get; }

    internal MethodAttributes Attributes { get; }

    internal MethodImplAttributes ImplAttributes { get; }

    /// <summary>The generic method definition, or this method when it is not a generic instance.</summary>
    public ScriptMethod Definition { get; }

    internal int GenericParameterCount { get; }

    internal bool HasThis { get; }

    /// <summary>The slot in the declaring class's table of virtual methods, or -1.</summary>
    internal int VTableSlot { get; set; } = -1;

    /// <inheritdoc />
    public override string Name { get; }

    /// <inheritdoc />
    public override int ParameterCount { get; }

    /// <inheritdoc />
    public override bool IsStatic => (Attributes & MethodAttributes.Static) != 0;

    /// <summary>True for a virtual method.</summary>
    public bool IsVirtual => (Attributes & MethodAttributes.Virtual) != 0;

    /// <summary>True for an abstract method.</summary>
    public bool IsAbstract => (Attributes & MethodAttributes.Abstract) != 0;

    internal bool IsNewSlot => (Attributes & MethodAttributes.NewSlot) != 0;

    /// <inheritdoc />
    public override bool IsConstructor => Name is ".ctor" or ".cctor";

    /// <inheritdoc />
    public override DomainType DeclaringType => Type;

    /// <inheritdoc />
    public override IReadOnlyList<DomainType> GenericArguments => _genericArguments;

    internal DomainType[] MethodGenericArguments => _genericArguments;

    /// <summary>The parameter types, not counting the instance.</summary>
    public IReadOnlyList<DomainType> ParameterTypes => Parameters;

    internal DomainType[] Parameters
    {
        get
        {
            if (_parameterTypes == null) ReadSignature();
            return _parameterTypes!;
        }
    }

    /// <summary>The return type, or null for a method without a result.</summary>
    public DomainType? ReturnType
    {
        get
        {
            if (_parameterTypes == null) ReadSignature();
            return _returnType;
        }
    }

    /// <summary>The number of argument slots of a frame: the parameters plus the instance.</summary>
    internal int ArgSlots => ParameterCount + (HasThis ? 1 : 0);

    internal GenericContext Context => new(Type.TypeArguments, _genericArguments);

    /// <summary>The decoded body; decodes it on first use. Throws <see cref="ScriptLoadException"/> for a bad body.</summary>
    internal DecodedBody Body => _body ?? DecodeBody();

    private DecodedBody DecodeBody()
    {
        lock (Type.Domain.SyncRoot)
        {
            if (_body != null) return _body;
            if (Definition.GenericParameterCount > 0 && _genericArguments.Length == 0)
                throw new ScriptLoadException($"{this}: a generic method definition cannot run; call one of its instances");
            DecodedBody body;
            try
            {
                body = MethodDecoder.Decode(this);
            }
            catch (BadImageFormatException e)
            {
                throw new ScriptLoadException($"{this}: malformed metadata ({e.Message})", e);
            }
            _body = body;
            return body;
        }
    }

    private void ReadSignature()
    {
        lock (Type.Domain.SyncRoot)
        {
            if (_parameterTypes != null) return;
            var reader = Type.Assembly.Reader;
            var def = reader.GetMethodDefinition(Handle);
            MethodSignature<DomainType> sig;
            try
            {
                sig = def.DecodeSignature(Type.Assembly.Signatures, Context);
            }
            catch (BadImageFormatException e)
            {
                throw new ScriptLoadException($"{this}: malformed signature ({e.Message})", e);
            }
            _returnType = sig.ReturnType.HostType == typeof(void) && sig.ReturnType is HostTypeInfo ? null : sig.ReturnType;
            _parameterTypes = sig.ParameterTypes.ToArray();
        }
    }

    /// <summary>The instance of this generic method definition for the given arguments.</summary>
    public ScriptMethod MakeGenericMethod(params DomainType[] arguments)
    {
        if (Definition != this) return Definition.MakeGenericMethod(arguments);
        if (GenericParameterCount != arguments.Length)
            throw new ArgumentException($"{this} takes {GenericParameterCount} generic arguments, not {arguments.Length}");
        lock (Type.Domain.SyncRoot)
        {
            var key = new TypeListKey(arguments);
            if (!_instances.TryGetValue(key, out var m))
            {
                m = new ScriptMethod(Type, Handle, arguments, this) { VTableSlot = VTableSlot };
                _instances.Add(key, m);
            }
            return m;
        }
    }

    /// <inheritdoc />
    public override string ToString()
    {
        var text = Type.FullName + "::" + Name;
        if (_genericArguments.Length > 0) text += "<" + string.Join(",", _genericArguments.Select(a => a.FullName)) + ">";
        return text;
    }
}
