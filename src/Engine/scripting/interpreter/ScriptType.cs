/*
 * Turns a type definition read from assembly metadata, plus any generic arguments, into a type the
 * interpreter can run. The constructor reads only names, flags and an enum's underlying type;
 * EnsureLayout later calls BuildLayout under the domain-wide lock to resolve the base, interfaces,
 * fields, methods and virtual table, and the list properties trigger that on first use.
 * MakeGenericType caches one object per argument list, which lets the matching code compare types
 * by reference. FindOverride answers virtual and interface calls from the table, the explicit
 * implementations or a search by name, and caches the result. EnsureInitialized must run before
 * statics are used; it has its own per-type lock, separate from the layout's.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace Engine.Interpreter;

/// <summary>
/// A type defined by a script assembly, or a generic instance of one. Its layout (fields, base, interfaces, virtual
/// table) is built when first needed; its static constructor runs once, before the first access of a static member
/// or the first instance, on the CLI's rules (a thread that is already running it proceeds; others wait).
/// </summary>
public sealed class ScriptType : DomainType
{
    /// <summary>
    /// Holds the array handed to the constructor without copying it, so a caller of MakeGenericType
    /// must not change its array afterwards.
    /// </summary>
    private readonly DomainType[] _typeArguments;
    /// <summary>
    /// Filled on the generic definition only, because MakeGenericType forwards from instances to
    /// it; read and written under Domain.SyncRoot.
    /// </summary>
    private readonly Dictionary<TypeListKey, ScriptType> _instances = new();
    /// <summary>
    /// Caches null answers too, so a method left to the host is searched for once rather than at
    /// each call.
    /// </summary>
    private readonly ConcurrentDictionary<DomainMethod, DomainMethod?> _overrides = new();
    /// <summary>
    /// Separate from Domain.SyncRoot so that a long static constructor does not, through this lock,
    /// hold up layout work on other threads.
    /// </summary>
    private readonly object _initLock = new();
    /// <summary>
    /// Volatile and set only after BuildLayout has filled the other fields, so a thread that reads
    /// true without the lock also sees a finished layout.
    /// </summary>
    private volatile bool _laidOut;
    /// <summary>
    /// Read and written only under Domain.SyncRoot. Since that lock lets the same thread in again,
    /// finding this flag set means the layout has come back to itself.
    /// </summary>
    private bool _building;
    private volatile bool _initialized;
    /// <summary>
    /// Read and written only under _initLock; it tells a nested call from the running static
    /// constructor apart from a call by another thread.
    /// </summary>
    private Thread? _initializingThread;
    private DomainType? _baseType;
    private DomainType[] _interfaces = [];
    private ScriptField[] _instanceFields = [];
    private ScriptField[] _staticFields = [];
    private ScriptMethod[] _methods = [];
    private DomainMethod[] _vtable = [];
    /// <summary>
    /// Implementations that have no slot in the virtual table to overwrite, such as those of
    /// interface or host methods; ResolveOverride searches them.
    /// </summary>
    private readonly List<(DomainMethod Declaration, ScriptMethod Body)> _explicitImpls = new();
    private Type? _hostBase;
    /// <summary>
    /// Stays ScriptObject unless the layout finds an adaptor or the type is an enum.
    /// SignatureMatches relies on this value to recognise plain script types.
    /// </summary>
    private Type _hostType = typeof(ScriptObject);

    /// <summary>
    /// A definition is built with null for the last two arguments and becomes its own Definition;
    /// MakeGenericType passes both. No base or interface is resolved here, so types that refer to
    /// each other can all be created before any of them is laid out.
    /// </summary>
    internal ScriptType(ScriptAssembly assembly, TypeDefinitionHandle handle, DomainType[]? typeArguments, ScriptType? definition)
        : base(assembly.Domain)
    {
        Assembly = assembly;
        Handle = handle;
        _typeArguments = typeArguments ?? [];
        Definition = definition ?? this;
        var reader = assembly.Reader;
        var def = reader.GetTypeDefinition(handle);
        Name = reader.GetString(def.Name);
        Namespace = reader.GetString(def.Namespace);
        Attributes = def.Attributes;
        GenericParameterCount = def.GetGenericParameters().Count;
        var declaring = def.GetDeclaringType();
        DeclaringTypeName = declaring.IsNil ? null : assembly.TypeDefinitionName(declaring);
        // Only the base's name is read, since resolving the base type is left to BuildLayout.
        var baseName = def.BaseType.IsNil ? null : assembly.TypeNameOf(def.BaseType);
        IsEnum = baseName == "System.Enum";
        // System.Enum itself derives from System.ValueType yet is a reference type, hence the
        // exception for it by name.
        _isValueType = IsEnum || (baseName == "System.ValueType" && !(Namespace == "System" && Name == "Enum"));
        if (IsEnum)
        {
            foreach (var fh in def.GetFields())
            {
                var f = reader.GetFieldDefinition(fh);
                // Enum members are static literals, so the one instance field left is the one that
                // stores the value.
                if ((f.Attributes & FieldAttributes.Static) != 0) continue;
                var t = f.DecodeSignature(assembly.Signatures, default);
                // The enum takes over the code, kind and host type of its value field, so an enum
                // stored as a byte is handled as a byte. Doing this here makes them available
                // before layout.
                Code = t.Code;
                Kind = t.Kind;
                _hostType = t.HostType;
                _underlying = t;
            }
            if (_underlying == null) throw new ScriptLoadException($"{FullName}: an enum without its value field");
        }
    }

    private readonly bool _isValueType;
    private readonly DomainType? _underlying;

    /// <summary>The assembly that defines the type.</summary>
    public ScriptAssembly Assembly { get; }

    internal TypeDefinitionHandle Handle { get; }

    internal TypeAttributes Attributes { get; }

    /// <summary>The generic type definition, or this type when it is not a generic instance.</summary>
    public ScriptType Definition { get; }

    internal int GenericParameterCount { get; }

    private string? DeclaringTypeName { get; }

    /// <summary>The simple name (with the generic arity suffix).</summary>
    public string Name { get; }

    /// <summary>The namespace (the outermost type's, for nested types).</summary>
    public string Namespace { get; }

    /// <summary>True for an enum.</summary>
    public bool IsEnum { get; }

    /// <summary>True for an interface.</summary>
    public bool IsInterface => (Attributes & TypeAttributes.Interface) != 0;

    /// <summary>True for an abstract class or an interface.</summary>
    public bool IsAbstract => (Attributes & TypeAttributes.Abstract) != 0;

    internal bool IsBeforeFieldInit => (Attributes & TypeAttributes.BeforeFieldInit) != 0;

    /// <inheritdoc />
    public override bool IsValueType => _isValueType;

    /// <inheritdoc />
    public override string FullName
    {
        get
        {
            // A nested type is named through its declaring type and a top-level one through its
            // namespace. With namespace A, name B`1 and one argument called X the result is
            // A.B`1[X], while DefinitionName stays A.B`1.
            var name = DeclaringTypeName != null ? DeclaringTypeName + "+" + Name : (Namespace.Length > 0 ? Namespace + "." + Name : Name);
            if (_typeArguments.Length > 0) name += "[" + string.Join(",", _typeArguments.Select(a => a.FullName)) + "]";
            return name;
        }
    }

    /// <summary>The name used for lookups: the full name without generic arguments.</summary>
    internal string DefinitionName => DeclaringTypeName != null ? DeclaringTypeName + "+" + Name : (Namespace.Length > 0 ? Namespace + "." + Name : Name);

    /// <inheritdoc />
    public override Type HostType
    {
        get
        {
            EnsureLayout();
            return _hostType;
        }
    }

    /// <inheritdoc />
    public override IReadOnlyList<DomainType> GenericArguments => _typeArguments;

    internal DomainType[] TypeArguments => _typeArguments;

    internal DomainType? EnumUnderlyingType => _underlying;

    /// <summary>The base type (a script type, or a host type such as <see cref="object"/>), or null for interfaces.</summary>
    public DomainType? BaseType
    {
        get
        {
            EnsureLayout();
            return _baseType;
        }
    }

    /// <summary>The base type when it is a script type.</summary>
    public ScriptType? BaseScriptType => BaseType as ScriptType;

    /// <summary>The interfaces the type declares, not those of its bases.</summary>
    public IReadOnlyList<DomainType> Interfaces
    {
        get
        {
            EnsureLayout();
            return _interfaces;
        }
    }

    /// <summary>The nearest host class among the bases other than the root object, value type and enum; null when there is none.</summary>
    public Type? HostBaseType
    {
        get
        {
            EnsureLayout();
            return _hostBase;
        }
    }

    /// <summary>The adaptor that makes host objects of this type, when it has a host base or a host interface with one.</summary>
    public CrossBindingAdaptor? Adaptor { get; private set; }

    /// <summary>The methods the type declares.</summary>
    public IReadOnlyList<ScriptMethod> Methods
    {
        get
        {
            EnsureLayout();
            return _methods;
        }
    }

    /// <summary>The instance fields, base fields first.</summary>
    public IReadOnlyList<ScriptField> InstanceFields
    {
        get
        {
            EnsureLayout();
            return _instanceFields;
        }
    }

    /// <summary>The static fields.</summary>
    public IReadOnlyList<ScriptField> StaticFields
    {
        get
        {
            EnsureLayout();
            return _staticFields;
        }
    }

    /// <summary>
    /// Counts inherited fields as well, because the list starts with the base's.
    /// </summary>
    internal int FieldCount => InstanceFields.Count;

    /// <summary>The type's static slots.</summary>
    internal StackValue[] Statics { get; private set; } = [];

    /// <summary>
    /// Null until the layout is built, and still null afterwards when the type declares no .cctor.
    /// Reading it does not build the layout.
    /// </summary>
    internal ScriptMethod? StaticConstructor { get; private set; }

    internal DomainMethod[] VTable
    {
        get
        {
            EnsureLayout();
            return _vtable;
        }
    }

    /// <summary>
    /// False until the layout is built, even for a type without a static constructor, because
    /// BuildLayout is what discovers that there is nothing to run.
    /// </summary>
    internal bool Initialized => _initialized;

    /// <summary>The generic instance of this definition for the given arguments.</summary>
    public ScriptType MakeGenericType(params DomainType[] arguments)
    {
        // An instance passes the request to its definition, so equal argument lists share one
        // cache whichever type the call starts from.
        if (Definition != this) return Definition.MakeGenericType(arguments);
        if (GenericParameterCount != arguments.Length)
            throw new ArgumentException($"{FullName} takes {GenericParameterCount} generic arguments, not {arguments.Length}");
        // Lookup and insertion share one lock. Two objects for the same arguments would break the
        // reference comparisons in IsAssignableTo and SignatureMatches.
        lock (Domain.SyncRoot)
        {
            var key = new TypeListKey(arguments);
            if (!_instances.TryGetValue(key, out var t))
            {
                t = new ScriptType(Assembly, Handle, arguments, this);
                _instances.Add(key, t);
            }
            return t;
        }
    }

    /// <summary>
    /// The method of this type or of its script bases (never the host base) with the given name and parameter count;
    /// null when there is none.
    /// </summary>
    public ScriptMethod? GetMethod(string name, int parameterCount)
    {
        // Starts at the most derived type, so a method there hides one of the same name and
        // parameter count in a base.
        for (var t = this; t != null; t = t.BaseScriptType)
        {
            var m = t.GetDeclaredMethod(name, parameterCount);
            if (m != null) return m;
        }
        return null;
    }

    /// <summary>The method this type declares with the given name and parameter count, or null.</summary>
    public ScriptMethod? GetDeclaredMethod(string name, int parameterCount)
    {
        // Overloads with the same parameter count are not told apart: the first in metadata order
        // is returned.
        foreach (var m in Methods)
            if (m.ParameterCount == parameterCount && m.Name == name) return m;
        return null;
    }

    /// <summary>The field of this type or its script bases with the given name, or null.</summary>
    public ScriptField? GetField(string name)
    {
        for (var t = this; t != null; t = t.BaseScriptType)
        {
            foreach (var f in t.StaticFields)
                if (f.Name == name) return f;
            // InstanceFields begins with inherited fields, so the owner check is what lets a
            // derived field hide a base one. If base and derived both declare x, at indexes 0 and
            // 1, the search on the derived type skips index 0 and returns index 1.
            foreach (var f in t.InstanceFields)
                if (f.Name == name && f.Owner == t) return f;
        }
        return null;
    }

    /// <summary>
    /// Looks only at methods this type declares; a handle that belongs to a base type throws.
    /// </summary>
    internal ScriptMethod MethodOf(MethodDefinitionHandle handle)
    {
        foreach (var m in Methods)
            if (m.Handle == handle) return m;
        throw new ScriptLoadException($"{FullName}: method token 0x{MetadataTokens.GetToken(handle):X8} is not one of its methods");
    }

    internal ScriptField FieldOf(FieldDefinitionHandle handle)
    {
        // The handle is turned into a name and matched against the built fields. Literal fields
        // are left out of the layout, so a handle to a constant ends in the exception.
        var name = Assembly.Reader.GetString(Assembly.Reader.GetFieldDefinition(handle).Name);
        foreach (var f in InstanceFields)
            if (f.Owner == this && f.Name == name) return f;
        foreach (var f in StaticFields)
            if (f.Name == name) return f;
        throw new ScriptLoadException($"{FullName}: field token 0x{MetadataTokens.GetToken(handle):X8} is not one of its fields");
    }

    /// <summary>True when a value of this type may stand where <paramref name="target"/> is expected.</summary>
    public bool IsAssignableTo(DomainType target)
    {
        if (ReferenceEquals(target, this)) return true;
        // Script interfaces are followed by recursion below, so a cyclic list would overflow the
        // stack and end the process; this check turns that into a load exception.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new ScriptLoadException($"{FullName}: its interfaces nest too deeply (a cyclic interface list)");
        if (target is HostTypeInfo h)
        {
            // Answered before the walk because an interface has no base type through which object
            // could be reached.
            if (h.Type == typeof(object)) return true;
            if (IsValueType && h.Type == typeof(ValueType)) return !IsEnum || true;
            if (IsEnum && h.Type == typeof(Enum)) return true;
        }
        // Each pass covers one type of the script base chain: the type itself, its declared
        // interfaces and the interfaces those extend, then a host base. Host-to-host questions are
        // left to reflection, which covers the host type's own bases and interfaces.
        for (var t = this; t != null; t = t.BaseScriptType)
        {
            if (ReferenceEquals(t, target)) return true;
            foreach (var i in t.Interfaces)
            {
                if (ReferenceEquals(i, target)) return true;
                if (i is ScriptType si && si.IsAssignableTo(target)) return true;
                if (i is HostTypeInfo hi && target is HostTypeInfo ht && ht.Type.IsAssignableFrom(hi.Type)) return true;
            }
            if (t.BaseType is HostTypeInfo hb && target is HostTypeInfo th && th.Type.IsAssignableFrom(hb.Type)) return true;
        }
        return false;
    }

    /// <summary>
    /// The method that runs on an instance of this type for a call of the virtual or interface method
    /// <paramref name="declaration"/>: a script override, or null when the host's own implementation stands.
    /// </summary>
    public DomainMethod? FindOverride(DomainMethod declaration) => _overrides.GetOrAdd(declaration, ResolveOverride);

    private DomainMethod? ResolveOverride(DomainMethod declaration)
    {
        // A class method with a slot needs no search. A derived table starts as a copy of its
        // base's, so the declaration's slot number means the same method here. A slot past the
        // end, such as slot 3 in a table of 3, gives null.
        if (declaration is ScriptMethod sm && sm.VTableSlot >= 0 && !sm.Type.IsInterface)
        {
            var table = VTable;
            return sm.VTableSlot < table.Length ? table[sm.VTableSlot] : null;
        }
        // Explicit implementations on the whole base chain are tried before any match by name.
        for (var t = this; t != null; t = t.BaseScriptType)
        {
            // _explicitImpls is read directly rather than through a property, so the layout has to
            // be built first or the list would be empty.
            t.EnsureLayout();
            foreach (var (decl, body) in t._explicitImpls)
                if (ReferenceEquals(decl, declaration) || SameHostMethod(decl, declaration)) return Instance(body, declaration);
        }
        // Falls back to a virtual method with the same name and parameters. The most derived type
        // is searched first, so its version wins.
        for (var t = this; t != null; t = t.BaseScriptType)
        {
            foreach (var m in t.Methods)
            {
                if (!m.IsVirtual || m.Name != declaration.Name || m.ParameterCount != declaration.ParameterCount) continue;
                if (SignatureMatches(m, declaration)) return Instance(m, declaration);
            }
        }
        return null;
    }

    private static DomainMethod Instance(ScriptMethod body, DomainMethod declaration)
    {
        // A generic body is closed over the type arguments of the call: a declaration with one
        // argument X and a body with one parameter yields the body made for X. A non-generic body
        // is returned as it is.
        if (body.GenericParameterCount > 0 && declaration.GenericArguments.Count == body.GenericParameterCount)
            return body.MakeGenericMethod(declaration.GenericArguments.ToArray());
        return body;
    }

    /// <summary>
    /// Compares identity in metadata, because two HostMethod objects may describe one method. The
    /// declaring type is needed as well: List&lt;int&gt;.Add and List&lt;string&gt;.Add share a
    /// module and token. Arguments of a generic method are not compared, so its definition matches
    /// each of its instances.
    /// </summary>
    private static bool SameHostMethod(DomainMethod a, DomainMethod b) =>
        a is HostMethod ha && b is HostMethod hb && ha.Method.MetadataToken == hb.Method.MetadataToken && ha.Method.Module == hb.Method.Module
        && ha.Method.DeclaringType == hb.Method.DeclaringType;

    /// <summary>
    /// Compares parameters only, not the return type. Callers must have checked that the parameter
    /// counts are equal, since m.Parameters is indexed by the declaration's length.
    /// </summary>
    private static bool SignatureMatches(ScriptMethod m, DomainMethod declaration)
    {
        if (declaration is ScriptMethod d)
        {
            for (var i = 0; i < d.Parameters.Length; i++)
                if (!ReferenceEquals(d.Parameters[i], m.Parameters[i])) return false;
            return true;
        }
        var host = (HostMethod)declaration;
        for (var i = 0; i < host.Parameters.Length; i++)
        {
            var expected = host.Parameters[i].ParameterType;
            var actual = m.Parameters[i].HostType;
            // Host types must be equal, with two allowances: a generic parameter of the host
            // method accepts anything, and a script parameter represented by ScriptObject fits any
            // host type.
            if (expected != actual && !(expected.IsGenericParameter || actual == typeof(ScriptObject))) return false;
        }
        return true;
    }

    /// <summary>Builds the layout once: base, interfaces, fields, methods and the virtual table.</summary>
    internal void EnsureLayout()
    {
        if (_laidOut) return;
        // One lock serves the whole domain because a layout pulls in its base's. With a lock per
        // type, two threads starting from different types could wait for each other.
        lock (Domain.SyncRoot)
        {
            if (_laidOut) return;
            if (_building) throw new ScriptLoadException($"{FullName}: its layout depends on itself (a cyclic base type or value-type field)");
            _building = true;
            try
            {
                RuntimeHelpers.EnsureSufficientExecutionStack();
                BuildLayout();
                _laidOut = true;
            }
            catch (InsufficientExecutionStackException)
            {
                throw new ScriptLoadException($"{FullName}: its layout nests too deeply");
            }
            finally
            {
                // Cleared on failure too. _laidOut then stays false, so the next access tries the
                // build again instead of reporting a false cycle.
                _building = false;
            }
        }
    }

    private void BuildLayout()
    {
        var reader = Assembly.Reader;
        var def = reader.GetTypeDefinition(Handle);
        var ctx = new GenericContext(_typeArguments, null);
        // An open definition has no arguments of its own, so the domain's placeholder parameters
        // stand in and signatures that mention its type parameters can still be resolved.
        if (Definition == this && GenericParameterCount > 0)
            ctx = new GenericContext(Domain.OpenParameters(GenericParameterCount, false), null);
        if (!def.BaseType.IsNil) _baseType = Assembly.ResolveType(def.BaseType, ctx);
        var interfaces = new List<DomainType>();
        foreach (var ih in def.GetInterfaceImplementations())
            interfaces.Add(Assembly.ResolveType(reader.GetInterfaceImplementation(ih).Interface, ctx));
        _interfaces = interfaces.ToArray();

        var baseScript = _baseType as ScriptType;
        if (baseScript != null)
        {
            // Must come before the base's private fields are read below, which would otherwise
            // still be empty. A cyclic base chain is also caught here: A lays out B, B asks for A
            // again, and A is still building.
            baseScript.EnsureLayout();
            _hostBase = baseScript._hostBase;
        }
        else if (_baseType is HostTypeInfo hb && hb.Type != typeof(object) && hb.Type != typeof(ValueType) && hb.Type != typeof(Enum))
        {
            _hostBase = hb.Type;
        }
        // A host base makes an adaptor mandatory. Otherwise it is optional: the script base's
        // adaptor is inherited, or else the first host interface that has one supplies it, and
        // with none the host type remains ScriptObject.
        if (_hostBase != null)
        {
            Adaptor = Domain.FindAdaptor(_hostBase)
                ?? throw new ScriptLoadException(
                    $"{FullName} derives from the host class {_hostBase.FullName}, which has no cross-binding adaptor: register one for {_hostBase.FullName}");
            _hostType = _hostBase;
        }
        else
        {
            Adaptor = baseScript?.Adaptor;
            if (Adaptor == null)
                foreach (var i in AllHostInterfaces())
                {
                    Adaptor = Domain.FindAdaptor(i);
                    if (Adaptor != null) break;
                }
        }
        if (Adaptor != null) _hostType = Adaptor.AdaptorObjectType;
        if (IsEnum) _hostType = _underlying!.HostType;

        // Starting from the base's fields keeps their indexes unchanged in derived types. With two
        // inherited fields, the first one declared here gets index 2. Static fields are not
        // inherited and count from 0 in each type.
        var instance = new List<ScriptField>(baseScript?._instanceFields ?? []);
        var statics = new List<ScriptField>();
        foreach (var fh in def.GetFields())
        {
            var f = reader.GetFieldDefinition(fh);
            var name = reader.GetString(f.Name);
            var isStatic = (f.Attributes & FieldAttributes.Static) != 0;
            // Constants live in metadata and need no storage, so they get no slot and appear in
            // neither list.
            if ((f.Attributes & FieldAttributes.Literal) != 0) continue;
            DomainType type;
            try
            {
                type = f.DecodeSignature(Assembly.Signatures, ctx);
            }
            catch (BadImageFormatException e)
            {
                throw new ScriptLoadException($"{FullName}::{name}: malformed field signature ({e.Message})", e);
            }
            if (isStatic) statics.Add(new ScriptField(this, name, type, true, statics.Count));
            else instance.Add(new ScriptField(this, name, type, false, instance.Count));
        }
        _instanceFields = instance.ToArray();
        _staticFields = statics.ToArray();
        Statics = new StackValue[statics.Count];

        var methods = new List<ScriptMethod>();
        foreach (var mh in def.GetMethods()) methods.Add(new ScriptMethod(this, mh, null, null));
        _methods = methods.ToArray();
        foreach (var m in _methods)
            if (m.Name == ".cctor" && m.IsStatic) StaticConstructor = m;
        // With nothing to run, the type counts as initialized at once. EnsureInitialized depends
        // on this: past its checks it uses StaticConstructor as non-null.
        if (StaticConstructor == null) _initialized = true;

        // Begins as a copy of the base's table, so inherited slots keep their numbers and an
        // override replaces only the entry.
        var vtable = new List<DomainMethod>(baseScript?._vtable ?? []);
        if (!IsInterface)
        {
            foreach (var m in _methods)
            {
                if (!m.IsVirtual) continue;
                var slot = -1;
                if (!m.IsNewSlot)
                    for (var s = vtable.Count - 1; s >= 0; s--)
                        if (vtable[s] is ScriptMethod b && b.Name == m.Name && b.ParameterCount == m.ParameterCount && SignatureMatches(m, b))
                        {
                            slot = s;
                            break;
                        }
                // Reached for new virtual methods and for overrides of host methods, which have no
                // script entry to replace. Host declarations are later found by name in
                // ResolveOverride.
                if (slot < 0)
                {
                    slot = vtable.Count;
                    vtable.Add(m);
                }
                else vtable[slot] = m;
                m.VTableSlot = slot;
            }
        }
        else
        {
            // Interface methods own no slot; a negative value sends ResolveOverride to its
            // searches.
            foreach (var m in _methods) m.VTableSlot = -1;
        }
        // Runs after the slots are assigned, since it reads VTableSlot of methods this type may
        // declare itself.
        foreach (var ih in def.GetMethodImplementations())
        {
            var impl = reader.GetMethodImplementation(ih);
            var body = OwnMethod(impl.MethodBody) ?? Assembly.ResolveMethod(impl.MethodBody, ctx) as ScriptMethod;
            var decl = (DomainMethod?)OwnMethod(impl.MethodDeclaration) ?? Assembly.ResolveMethod(impl.MethodDeclaration, ctx);
            if (body == null) continue;
            // When the declaration is a class method with a slot, the body simply takes that slot.
            // Interface and host declarations are kept as pairs for ResolveOverride.
            if (decl is ScriptMethod sd && sd.VTableSlot >= 0 && !sd.Type.IsInterface && sd.VTableSlot < vtable.Count) vtable[sd.VTableSlot] = body;
            else _explicitImpls.Add((decl, body));
        }
        _vtable = vtable.ToArray();
    }

    /// <summary>
    /// Reads _methods directly because it runs during the build: the Methods property would enter
    /// EnsureLayout again and throw. Null means the handle is not a method declared here, and the
    /// caller then resolves it through the assembly.
    /// </summary>
    private ScriptMethod? OwnMethod(EntityHandle handle)
    {
        if (handle.Kind != HandleKind.MethodDefinition) return null;
        foreach (var m in _methods)
            if (m.Handle == (MethodDefinitionHandle)handle) return m;
        return null;
    }

    /// <summary>Every host interface this type implements, through its own or its bases' declarations.</summary>
    internal IEnumerable<Type> AllHostInterfaces()
    {
        // As this is an iterator, the check runs when enumeration starts, once for each nested
        // level.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new ScriptLoadException($"{FullName}: its interfaces nest too deeply (a cyclic interface list)");
        // For this type the raw fields are used, because BuildLayout calls this before the layout
        // is finished and the properties would throw. Bases go through the properties. An
        // interface reached by several routes is returned more than once.
        for (var t = this; t != null; t = t == this ? _baseType as ScriptType : t.BaseScriptType)
            foreach (var i in t == this ? _interfaces : t.Interfaces)
            {
                if (i is HostTypeInfo h) yield return h.Type;
                else if (i is ScriptType s)
                    foreach (var hi in s.AllHostInterfaces())
                        yield return hi;
            }
    }

    /// <summary>Runs the static constructor once, on the CLI's rules; a no-op when it ran or is running on this thread.</summary>
    internal void EnsureInitialized(ScriptThread thread)
    {
        if (_initialized) return;
        // The layout finds the static constructor, and may show that there is none, hence the
        // second check.
        EnsureLayout();
        if (_initialized) return;
        lock (_initLock)
        {
            // The lock lets its own thread in again, so a static constructor that touches its own
            // type returns here and sees the statics as they are so far. Other threads wait at the
            // lock and then find the work done.
            if (_initialized || _initializingThread == Thread.CurrentThread) return;
            _initializingThread = Thread.CurrentThread;
            try
            {
                // The script base is initialized first, so its statics are ready when this type's
                // constructor reads them.
                BaseScriptType?.EnsureInitialized(thread);
                thread.Run(StaticConstructor!, null, []);
            }
            finally
            {
                // Runs even when the constructor throws, so it is not started a second time.
                _initializingThread = null;
                _initialized = true;
            }
        }
    }
}
