using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Engine.Interpreter;

/// <summary>
/// An interpreter domain: it loads script assemblies from bytes and runs their methods by interpreting their IL.
/// Host code registers into it what scripts may reach: cross-binding adaptors, method redirections, field and
/// instance bindings, delegate shapes and converters. Register before running script code: a method's calls are
/// bound when it is first decoded. <see cref="Invoke"/> may be called from any thread.
/// </summary>
public sealed class ScriptDomain : IDisposable
{
    /// <summary>The key under which an exception that leaves script code carries its script stack trace as text.</summary>
    public const string ScriptStackKey = "ScriptStack";

    /// <summary>The shared empty array of array-dimension records.</summary>
    public static readonly ArrayDimension[] EmptyDimensions = [];

    private readonly List<ScriptAssembly> _assemblies = new();
    private readonly ConcurrentDictionary<Type, HostTypeInfo> _hostTypes = new();
    private readonly Dictionary<(object, TypeListKey), DomainType> _generics = new();
    private readonly Dictionary<(DomainType, int, bool), ArrayTypeInfo> _arrays = new();
    private readonly Dictionary<DomainType, ByRefTypeInfo> _byRefs = new();
    private readonly List<GenericParameterInfo> _typeParams = new();
    private readonly List<GenericParameterInfo> _methodParams = new();
    private readonly ConcurrentDictionary<MethodBase, HostMethod> _hostMethods = new();
    private readonly List<CrossBindingAdaptor> _adaptors = new();
    private readonly Dictionary<Type, CrossBindingAdaptor> _adaptorByBase = new();
    private readonly Dictionary<MethodBase, RedirectionHandler> _redirections = new();
    private readonly Dictionary<FieldInfo, Func<object?, object?>> _fieldGetters = new();
    private readonly Dictionary<FieldInfo, Action<object?, object?>> _fieldSetters = new();
    private readonly Dictionary<Type, Func<object>> _defaultCreators = new();
    private readonly Dictionary<Type, Func<int, Array>> _arrayCreators = new();
    private readonly ConcurrentDictionary<Type, object> _defaultBoxes = new();
    private readonly ConditionalWeakTable<Exception, List<ScriptStackFrame>> _traces = new();
    private readonly ThreadLocal<ScriptThread> _threads;
    private readonly HostMethod _toString;
    private readonly HostMethod _equals;
    private readonly HostMethod _getHashCode;

    /// <summary>Makes an empty domain with the given limits.</summary>
    public ScriptDomain(ScriptDomainOptions? options = null)
    {
        Options = options ?? new ScriptDomainOptions();
        Delegates = new DelegateManager(this);
        _threads = new ThreadLocal<ScriptThread>(() => new ScriptThread(this));
        var obj = HostType(typeof(object));
        _toString = HostMethodOf(obj, typeof(object).GetMethod(nameof(ToString))!, null);
        _equals = HostMethodOf(obj, typeof(object).GetMethod(nameof(Equals), [typeof(object)])!, null);
        _getHashCode = HostMethodOf(obj, typeof(object).GetMethod(nameof(GetHashCode))!, null);
        BuiltInRedirections.Register(this);
    }

    /// <summary>The domain's limits.</summary>
    public ScriptDomainOptions Options { get; }

    /// <summary>The delegate shapes and converters.</summary>
    public DelegateManager Delegates { get; }

    /// <summary>The loaded script assemblies, in load order.</summary>
    public IReadOnlyList<ScriptAssembly> Assemblies
    {
        get
        {
            lock (SyncRoot) return _assemblies.ToArray();
        }
    }

    /// <summary>The registered cross-binding adaptors, in registration order.</summary>
    public IReadOnlyList<CrossBindingAdaptor> Adaptors
    {
        get
        {
            lock (SyncRoot) return _adaptors.ToArray();
        }
    }

    /// <summary>The methods with a registered redirection.</summary>
    public IReadOnlyCollection<MethodBase> RedirectedMethods
    {
        get
        {
            lock (SyncRoot) return _redirections.Keys.ToArray();
        }
    }

    internal object SyncRoot { get; } = new();

    /// <summary>The root text method (<see cref="object.ToString"/>) as the domain sees it.</summary>
    public HostMethod ObjectToString => _toString;

    /// <summary>Releases the per-thread script stacks. The domain must not run code afterwards.</summary>
    public void Dispose() => _threads.Dispose();

    // ---- loading and lookups ----

    /// <summary>Loads a script assembly (and its portable PDB) from bytes. Throws <see cref="ScriptLoadException"/> for bad input.</summary>
    public ScriptAssembly LoadAssembly(byte[] image, byte[]? pdb = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var asm = new ScriptAssembly(this, image, pdb);
        lock (SyncRoot) _assemblies.Add(asm);
        return asm;
    }

    /// <summary>The script type with the given full name (nested types after '+'), or null.</summary>
    public ScriptType? GetType(string fullName)
    {
        foreach (var a in Assemblies)
        {
            var t = a.FindType(fullName);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>The domain's view of a host type.</summary>
    public DomainType GetType(Type hostType) => HostType(hostType);

    /// <summary>The method of a script type (or its script bases) by name and parameter count, or null.</summary>
    public ScriptMethod? GetMethod(string typeFullName, string name, int parameterCount) =>
        GetType(typeFullName)?.GetMethod(name, parameterCount);

    internal ScriptAssembly? FindScriptAssembly(string name)
    {
        lock (SyncRoot)
            foreach (var a in _assemblies)
                if (a.Name == name) return a;
        return null;
    }

    internal static Type? FindHostType(string fullName)
    {
        var t = Type.GetType(fullName, false);
        if (t != null) return t;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = a.GetType(fullName, false);
            if (t != null) return t;
        }
        return null;
    }

    // ---- canonical types ----

    internal HostTypeInfo HostType(Type type) => _hostTypes.GetOrAdd(type, t =>
        new HostTypeInfo(this, t, t.IsConstructedGenericType ? t.GetGenericArguments().Select(a => (DomainType)HostType(a)).ToArray() : null));

    internal ArrayTypeInfo ArrayOf(DomainType element, int rank, bool vector)
    {
        lock (SyncRoot)
        {
            var key = (element, rank, vector);
            if (!_arrays.TryGetValue(key, out var a)) _arrays[key] = a = new ArrayTypeInfo(this, element, rank, vector);
            return a;
        }
    }

    internal ByRefTypeInfo ByRefOf(DomainType element)
    {
        lock (SyncRoot)
        {
            if (!_byRefs.TryGetValue(element, out var r)) _byRefs[element] = r = new ByRefTypeInfo(this, element);
            return r;
        }
    }

    internal GenericParameterInfo OpenParameter(int index, bool ofMethod)
    {
        lock (SyncRoot)
        {
            var list = ofMethod ? _methodParams : _typeParams;
            while (list.Count <= index) list.Add(new GenericParameterInfo(this, list.Count, ofMethod));
            return list[index];
        }
    }

    internal DomainType[] OpenParameters(int count, bool ofMethod)
    {
        var a = new DomainType[count];
        for (var i = 0; i < count; i++) a[i] = OpenParameter(i, ofMethod);
        return a;
    }

    internal DomainType MakeGeneric(DomainType definition, DomainType[] args)
    {
        if (definition is ScriptType st) return st.MakeGenericType(args);
        var def = definition.HostType;
        if (!def.IsGenericTypeDefinition) throw new ScriptLoadException($"{def.FullName} is not a generic type definition");
        var allHost = args.All(IsPure);
        Type constructed;
        try
        {
            constructed = def.MakeGenericType(args.Select(a => a.HostType).ToArray());
        }
        catch (ArgumentException) when (def == typeof(Nullable<>))
        {
            // A nullable script struct: held as null or the instance, so the open definition stands for it.
            constructed = def;
        }
        catch (ArgumentException e)
        {
            throw new ScriptLoadException($"{def.FullName} cannot be made with {string.Join(", ", args.Select(a => a.FullName))}: {e.Message}", e);
        }
        if (allHost) return HostType(constructed);
        lock (SyncRoot)
        {
            var key = ((object)def, new TypeListKey(args));
            if (!_generics.TryGetValue(key, out var t)) _generics[key] = t = new HostTypeInfo(this, constructed, args, false);
            return t;
        }
    }

    private static bool IsPure(DomainType t) => t switch
    {
        HostTypeInfo h => h.IsPure,
        ArrayTypeInfo a => IsPure(a.Element),
        ByRefTypeInfo r => IsPure(r.Element),
        _ => false,
    };

    internal DomainMethod MakeGenericMethod(DomainMethod generic, DomainType[] args)
    {
        if (generic is ScriptMethod sm) return sm.MakeGenericMethod(args);
        if (generic is not HostMethod hm || hm.Method is not MethodInfo { IsGenericMethodDefinition: true } mi)
            throw new ScriptLoadException($"{generic} is not a generic method definition");
        MethodInfo made;
        try
        {
            made = mi.MakeGenericMethod(args.Select(a => a.HostType).ToArray());
        }
        catch (ArgumentException e)
        {
            throw new ScriptLoadException($"{generic} cannot be made with {string.Join(", ", args.Select(a => a.FullName))}: {e.Message}", e);
        }
        return HostMethodOf(hm.DeclaringType, made, args);
    }

    internal HostMethod HostMethodOf(DomainType declaring, MethodBase method, DomainType[]? genericArguments)
    {
        if (genericArguments != null && genericArguments.Any(a => a is not HostTypeInfo)) return new HostMethod(declaring, method, genericArguments);
        return _hostMethods.GetOrAdd(method, m => new HostMethod(declaring, m, genericArguments));
    }

    // ---- registrations ----

    /// <summary>Registers a cross-binding adaptor for its host base types. A later adaptor for the same base is ignored.</summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        Told(RegistrationKind.Adaptor, adaptor);
        lock (SyncRoot)
        {
            _adaptors.Add(adaptor);
            foreach (var t in adaptor.HostBaseTypes) _adaptorByBase.TryAdd(t, adaptor);
        }
    }

    internal CrossBindingAdaptor? FindAdaptor(Type hostBase)
    {
        lock (SyncRoot) return _adaptorByBase.GetValueOrDefault(hostBase);
    }

    /// <summary>
    /// Registers a redirection that serves calls of a host method (for a generic method, of every instance of its
    /// definition). The first registration for a method holds; later ones, and a null method, are ignored.
    /// </summary>
    public void RegisterRedirection(MethodBase? method, RedirectionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (method == null) return;
        Told(RegistrationKind.Redirection, method);
        lock (SyncRoot) _redirections.TryAdd(method, handler);
    }

    internal RedirectionHandler? FindRedirection(MethodBase method)
    {
        lock (SyncRoot)
        {
            if (_redirections.TryGetValue(method, out var h)) return h;
            if (method is MethodInfo { IsGenericMethod: true } mi && _redirections.TryGetValue(mi.GetGenericMethodDefinition(), out h)) return h;
            return null;
        }
    }

    /// <summary>Registers a getter that reads a host field in place of reflection.</summary>
    public void RegisterFieldGetter(FieldInfo field, Func<object?, object?> getter)
    {
        Told(RegistrationKind.FieldGetter, field);
        lock (SyncRoot) _fieldGetters.TryAdd(field, getter);
    }

    /// <summary>Registers a setter that writes a host field in place of reflection.</summary>
    public void RegisterFieldSetter(FieldInfo field, Action<object?, object?> setter)
    {
        Told(RegistrationKind.FieldSetter, field);
        lock (SyncRoot) _fieldSetters.TryAdd(field, setter);
    }

    /// <summary>Registers both accessors of a host field.</summary>
    public void RegisterFieldBinding(FieldInfo field, Func<object?, object?> getter, Action<object?, object?> setter)
    {
        RegisterFieldGetter(field, getter);
        RegisterFieldSetter(field, setter);
    }

    internal Func<object?, object?>? FindFieldGetter(FieldInfo f)
    {
        lock (SyncRoot) return _fieldGetters.GetValueOrDefault(f);
    }

    internal Action<object?, object?>? FindFieldSetter(FieldInfo f)
    {
        lock (SyncRoot) return _fieldSetters.GetValueOrDefault(f);
    }

    /// <summary>Registers the maker of a host value type's default instance (for locals, fields and elements).</summary>
    public void RegisterDefaultInstanceCreator(Type type, Func<object> creator)
    {
        Told(RegistrationKind.DefaultInstanceCreator, type);
        lock (SyncRoot) _defaultCreators.TryAdd(type, creator);
    }

    /// <summary>Registers the maker of arrays of a host element type.</summary>
    public void RegisterArrayCreator(Type elementType, Func<int, Array> creator)
    {
        Told(RegistrationKind.ArrayCreator, elementType);
        lock (SyncRoot) _arrayCreators.TryAdd(elementType, creator);
    }

    /// <summary>Tells <see cref="ScriptDomainOptions.Registered"/> of a registration.</summary>
    internal void Told(RegistrationKind kind, object subject) => Options.Registered?.Invoke(kind, subject);

    // ---- running ----

    /// <summary>
    /// Runs a method with host arguments (numbers boxed) and returns its result boxed, or null. A script method runs
    /// interpreted; a host method through reflection. Safe to call from several threads at once.
    /// </summary>
    public object? Invoke(DomainMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        if (method is ScriptMethod sm)
        {
            var thread = _threads.Value!;
            if (sm.IsStatic && !sm.Type.Initialized)
            {
                try
                {
                    sm.Type.EnsureInitialized(thread);
                }
                catch (Exception e)
                {
                    AttachTrace(e);
                    throw;
                }
            }
            return thread.Run(sm, instance, args);
        }
        if (method is HostMethod hm)
        {
            if (instance is ScriptObject so && !hm.IsStatic) instance = HostObjectFor(so, hm.Method.DeclaringType!);
            return hm.Method is ConstructorInfo ci
                ? ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null)
                : hm.Method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        throw new ArgumentException($"{method} cannot be invoked directly");
    }

    /// <summary>
    /// Makes an instance of a script type and runs its constructor with the given number of arguments. With
    /// <paramref name="createHostObject"/> false, a type with a host base gets no adaptor object; the host may attach one.
    /// </summary>
    public ScriptObject Instantiate(ScriptType type, object?[]? args = null, bool createHostObject = true)
    {
        ArgumentNullException.ThrowIfNull(type);
        args ??= [];
        if (type.IsAbstract) throw new InvalidOperationException($"{type.FullName} is abstract and cannot be instantiated");
        if (type.GenericParameterCount > 0 && type.Definition == type) throw new InvalidOperationException($"{type.FullName} is a generic definition; instantiate one of its instances");
        var thread = _threads.Value!;
        if (!type.Initialized) type.EnsureInitialized(thread);
        var obj = NewObject(type, createHostObject);
        ScriptMethod? ctor = null;
        foreach (var m in type.Methods)
            if (m.Name == ".ctor" && m.ParameterCount == args.Length)
            {
                ctor = m;
                break;
            }
        if (ctor == null)
        {
            if (args.Length == 0 && type.IsValueType) return obj;
            throw new MissingMethodException($"{type.FullName} has no constructor with {args.Length} parameters");
        }
        thread.Run(ctor, obj, args);
        return obj;
    }

    internal ScriptObject NewObject(ScriptType type, bool createHostObject)
    {
        type.EnsureLayout();
        var so = new ScriptObject(type);
        var fields = type.InstanceFields;
        for (var i = 0; i < fields.Count; i++)
            if (fields[i].FieldType.IsStructByRef) so.Fields[i].O = DefaultValue(fields[i].FieldType);
        if (createHostObject && type.HostBaseType != null && type.Adaptor != null)
            so.HostObject = type.Adaptor.CreateAdaptorObject(this, so);
        return so;
    }

    internal Array NewArray(ArrayTypeInfo type, int length)
    {
        var elem = type.Element;
        Func<int, Array>? creator = null;
        if (elem is HostTypeInfo h)
            lock (SyncRoot) creator = _arrayCreators.GetValueOrDefault(h.Type);
        var arr = creator != null ? creator(length) : Array.CreateInstance(elem.HostType, length);
        if (elem is ScriptType { IsValueType: true, IsEnum: false } st)
        {
            var objs = (object?[])arr;
            for (var i = 0; i < length; i++) objs[i] = NewObject(st, false);
        }
        return arr;
    }

    /// <summary>The default value of a type held by reference: a fresh zeroed instance for value types, else null.</summary>
    internal object? DefaultValue(DomainType type)
    {
        if (!type.IsStructByRef) return null;
        if (type is ScriptType st) return NewObject(st, false);
        var t = type.HostType;
        Func<object>? creator;
        lock (SyncRoot) creator = _defaultCreators.GetValueOrDefault(t);
        if (creator != null) return creator();
        var box = _defaultBoxes.GetOrAdd(t, x => RuntimeHelpers.GetUninitializedObject(x));
        return RuntimeHelpers.GetObjectValue(box);
    }

    /// <summary>The host object that stands for a script instance where the host expects <paramref name="target"/>.</summary>
    internal object HostObjectFor(ScriptObject so, Type target)
    {
        if (so.HostObject != null && target.IsInstanceOfType(so.HostObject)) return so.HostObject;
        if (target.IsInstanceOfType(so)) return so;
        var adaptor = so.Type.Adaptor;
        if (adaptor == null || !target.IsAssignableFrom(adaptor.AdaptorObjectType))
        {
            adaptor = null;
            foreach (var i in so.Type.AllHostInterfaces())
                if (target.IsAssignableFrom(i) && FindAdaptor(i) is { } found && target.IsAssignableFrom(found.AdaptorObjectType))
                {
                    adaptor = found;
                    break;
                }
        }
        if (adaptor == null)
            throw new InvalidCastException(
                $"{so.Type.FullName} is passed to host code as {target.FullName}, which needs a cross-binding adaptor: register one for {target.FullName}");
        lock (so)
        {
            if (so.HostObject == null || !target.IsInstanceOfType(so.HostObject)) so.HostObject = adaptor.CreateAdaptorObject(this, so);
        }
        return so.HostObject;
    }

    /// <summary>The text form of a script instance: its override of the root text method, else its type's full name.</summary>
    public string ToText(ScriptObject instance)
    {
        var m = instance.Type.FindOverride(_toString);
        if (m is ScriptMethod sm) return (string?)Invoke(sm, instance) ?? "";
        return instance.Type.FullName;
    }

    internal bool ScriptEquals(ScriptObject so, object? other)
    {
        if (so.Type.FindOverride(_equals) is ScriptMethod sm) return (bool)Invoke(sm, so, other)!;
        if (!so.Type.IsValueType) return ReferenceEquals(so, other);
        if (other is not ScriptObject o || o.Type != so.Type) return false;
        var fields = so.Type.InstanceFields;
        for (var i = 0; i < fields.Count; i++)
        {
            var k = fields[i].FieldType.Kind;
            var a = so.Fields[i];
            var b = o.Fields[i];
            var same = k switch
            {
                StackKind.I4 => a.I4 == b.I4,
                StackKind.I8 => a.I8 == b.I8,
                StackKind.R => a.R.Equals(b.R),
                _ => Equals(a.O, b.O),
            };
            if (!same) return false;
        }
        return true;
    }

    internal int ScriptHashCode(ScriptObject so)
    {
        if (so.Type.FindOverride(_getHashCode) is ScriptMethod sm) return (int)Invoke(sm, so)!;
        if (!so.Type.IsValueType) return RuntimeHelpers.GetHashCode(so);
        var h = new HashCode();
        var fields = so.Type.InstanceFields;
        for (var i = 0; i < fields.Count; i++)
        {
            switch (fields[i].FieldType.Kind)
            {
                case StackKind.I4: h.Add(so.Fields[i].I4); break;
                case StackKind.I8: h.Add(so.Fields[i].I8); break;
                case StackKind.R: h.Add(so.Fields[i].R); break;
                default: h.Add(so.Fields[i].O); break;
            }
        }
        return h.ToHashCode();
    }

    // ---- script stack traces ----

    /// <summary>The script frames an exception passed through on its way out of script code, innermost first.</summary>
    public IReadOnlyList<ScriptStackFrame> GetScriptStackTrace(Exception exception) =>
        _traces.TryGetValue(exception, out var frames) ? frames.ToArray() : [];

    internal void RecordFrame(Exception e, DecodedBody body, int index)
    {
        var offset = (uint)index < (uint)body.Offsets.Length ? body.Offsets[index] : 0;
        var m = body.Method;
        var frame = new ScriptStackFrame(m.ToString(), offset, m.Type.Assembly.SourceLine(m.Handle, offset));
        lock (_traces) _traces.GetOrCreateValue(e).Add(frame);
    }

    internal void ClearTrace(Exception e)
    {
        lock (_traces) _traces.Remove(e);
    }

    internal void AttachTrace(Exception e)
    {
        var frames = GetScriptStackTrace(e);
        if (frames.Count == 0) return;
        try
        {
            e.Data[ScriptStackKey] = string.Join(Environment.NewLine, frames.Select(f => f.ToString()));
        }
        catch (ArgumentException)
        {
            // An exception type with a read-only data dictionary keeps only the domain's record.
        }
    }

    internal static void Rethrow(Exception e) => ExceptionDispatchInfo.Capture(e).Throw();
}
