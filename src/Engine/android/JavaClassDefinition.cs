namespace Engine;

/// <summary>
/// One Java class of the stand-in: its static methods and fields, and the methods and fields of its objects, each
/// found by name. A method is a body that takes the call's arguments (and, for an instance method, the object's
/// state) and returns the result, or null for a void method. A body returns an object as a new
/// <see cref="JavaObject"/> handle, which the caller then owns. Bodies may throw <see cref="JavaException"/> to
/// raise a Java exception; any other exception they throw reaches the caller wrapped as a Java runtime exception.
/// Build a definition fully before registering it; lookups are then safe from any thread.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly Dictionary<string, Entry<Func<object?[], object?>>> staticMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry<Func<object, object?[], object?>>> methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Func<object?> Get, Action<object?>? Set)> staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object, object?>> fields = new(StringComparer.Ordinal);

    public JavaClassDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The class's full Java name.</summary>
    public string Name { get; }

    /// <summary>Adds a static method taking exactly <paramref name="arity"/> arguments.</summary>
    public JavaClassDefinition StaticMethod(string name, int arity, Func<object?[], object?> body)
    {
        staticMethods[name] = new(arity, body ?? throw new ArgumentNullException(nameof(body)));
        return this;
    }

    /// <summary>Adds a static field; without a setter it is final.</summary>
    public JavaClassDefinition StaticField(string name, Func<object?> get, Action<object?>? set = null)
    {
        staticFields[name] = (get ?? throw new ArgumentNullException(nameof(get)), set);
        return this;
    }

    /// <summary>Adds an instance method taking exactly <paramref name="arity"/> arguments; the body gets the object's state first.</summary>
    public JavaClassDefinition Method(string name, int arity, Func<object, object?[], object?> body)
    {
        methods[name] = new(arity, body ?? throw new ArgumentNullException(nameof(body)));
        return this;
    }

    /// <summary>Adds a final instance field read from the object's state.</summary>
    public JavaClassDefinition Field(string name, Func<object, object?> get)
    {
        fields[name] = get ?? throw new ArgumentNullException(nameof(get));
        return this;
    }

    /// <summary>Makes a new handle on an object of this class with the given state.</summary>
    public JavaObject NewObject(object state) => new(this, state);

    internal object? InvokeStatic(string method, object?[]? args)
    {
        if (!staticMethods.TryGetValue(method, out var m))
        {
            throw new JavaException(JavaException.NoSuchMethod, "no static method \"" + method + "\" in class " + Name);
        }

        var checkedArgs = Check(m.Arity, method, args);
        return Run(method, () => m.Body(checkedArgs));
    }

    internal object? InvokeInstance(object state, string method, object?[]? args)
    {
        if (!methods.TryGetValue(method, out var m))
        {
            throw new JavaException(JavaException.NoSuchMethod, "no method \"" + method + "\" in class " + Name);
        }

        var checkedArgs = Check(m.Arity, method, args);
        return Run(method, () => m.Body(state, checkedArgs));
    }

    internal object? GetStaticField(string field)
    {
        if (!staticFields.TryGetValue(field, out var f))
        {
            throw new JavaException(JavaException.NoSuchField, "no static field \"" + field + "\" in class " + Name);
        }

        return Run(field, f.Get);
    }

    internal void SetStaticField(string field, object? value)
    {
        if (!staticFields.TryGetValue(field, out var f))
        {
            throw new JavaException(JavaException.NoSuchField, "no static field \"" + field + "\" in class " + Name);
        }

        if (f.Set == null)
        {
            throw new JavaException(JavaException.IllegalArgument, "static field \"" + field + "\" of class " + Name + " is final");
        }

        Run(field, () =>
        {
            f.Set(value);
            return null;
        });
    }

    internal object? GetField(object state, string field)
    {
        if (!fields.TryGetValue(field, out var get))
        {
            throw new JavaException(JavaException.NoSuchField, "no field \"" + field + "\" in class " + Name);
        }

        return Run(field, () => get(state));
    }

    private object?[] Check(int arity, string method, object?[]? args)
    {
        args ??= Array.Empty<object?>();
        if (args.Length != arity)
        {
            throw new JavaException(JavaException.NoSuchMethod,
                "method \"" + method + "\" of class " + Name + " takes " + arity + " arguments, not " + args.Length);
        }

        foreach (var arg in args)
        {
            if (arg is JavaObject { IsDisposed: true })
            {
                throw new JavaException(JavaException.IllegalArgument, "a disposed object passed to \"" + method + "\" of class " + Name);
            }
        }

        return args;
    }

    private object? Run(string member, Func<object?> body)
    {
        try
        {
            return body();
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new JavaException(JavaException.Runtime, Name + "." + member + ": " + ex.Message, ex);
        }
    }

    private readonly record struct Entry<TBody>(int Arity, TBody Body);
}
