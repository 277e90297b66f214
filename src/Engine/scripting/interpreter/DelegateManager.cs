namespace Engine.Interpreter;

/// <summary>
/// Turns script methods into host delegates. A delegate of an action or function shape (<see cref="System.Action{T}"/>,
/// <see cref="System.Func{T,TResult}"/> ...) is made directly once its shape is registered; any other delegate type
/// needs a converter registered for it, which wraps the shape delegate. The parameterless action needs no registration.
/// </summary>
public sealed class DelegateManager
{
    private readonly ScriptDomain _domain;
    private readonly Dictionary<Type, Func<ScriptDelegateTarget, Delegate>> _shapes = new();
    private readonly Dictionary<Type, Func<Delegate, Delegate>> _converters = new();
    private readonly object _lock = new();

    internal DelegateManager(ScriptDomain domain)
    {
        _domain = domain;
        _shapes[typeof(Action)] = t => new Action(t.Action);
    }

    /// <summary>The registered shapes, in no particular order.</summary>
    public IReadOnlyCollection<Type> Shapes
    {
        get
        {
            lock (_lock) return _shapes.Keys.ToArray();
        }
    }

    /// <summary>The delegate types with a registered converter.</summary>
    public IReadOnlyCollection<Type> ConverterTargets
    {
        get
        {
            lock (_lock) return _converters.Keys.ToArray();
        }
    }

    private void Shape(Type type, Func<ScriptDelegateTarget, Delegate> factory)
    {
        _domain.Told(RegistrationKind.Shape, type);
        lock (_lock) _shapes.TryAdd(type, factory);
    }

    /// <summary>Registers the action shape without arguments (always present).</summary>
    public void RegisterActionShape() => Shape(typeof(Action), t => new Action(t.Action));

    /// <summary>Registers the action shape of one argument.</summary>
    public void RegisterActionShape<T1>() => Shape(typeof(Action<T1>), t => new Action<T1>(t.Action));

    /// <summary>Registers the action shape of two arguments.</summary>
    public void RegisterActionShape<T1, T2>() => Shape(typeof(Action<T1, T2>), t => new Action<T1, T2>(t.Action));

    /// <summary>Registers the action shape of three arguments.</summary>
    public void RegisterActionShape<T1, T2, T3>() => Shape(typeof(Action<T1, T2, T3>), t => new Action<T1, T2, T3>(t.Action));

    /// <summary>Registers the action shape of four arguments.</summary>
    public void RegisterActionShape<T1, T2, T3, T4>() => Shape(typeof(Action<T1, T2, T3, T4>), t => new Action<T1, T2, T3, T4>(t.Action));

    /// <summary>Registers the function shape without arguments.</summary>
    public void RegisterFunctionShape<TResult>() => Shape(typeof(Func<TResult>), t => new Func<TResult>(t.Func<TResult>));

    /// <summary>Registers the function shape of one argument.</summary>
    public void RegisterFunctionShape<T1, TResult>() => Shape(typeof(Func<T1, TResult>), t => new Func<T1, TResult>(t.Func<T1, TResult>));

    /// <summary>Registers the function shape of two arguments.</summary>
    public void RegisterFunctionShape<T1, T2, TResult>() => Shape(typeof(Func<T1, T2, TResult>), t => new Func<T1, T2, TResult>(t.Func<T1, T2, TResult>));

    /// <summary>Registers the function shape of three arguments.</summary>
    public void RegisterFunctionShape<T1, T2, T3, TResult>() =>
        Shape(typeof(Func<T1, T2, T3, TResult>), t => new Func<T1, T2, T3, TResult>(t.Func<T1, T2, T3, TResult>));

    /// <summary>Registers the function shape of four arguments.</summary>
    public void RegisterFunctionShape<T1, T2, T3, T4, TResult>() =>
        Shape(typeof(Func<T1, T2, T3, T4, TResult>), t => new Func<T1, T2, T3, T4, TResult>(t.Func<T1, T2, T3, T4, TResult>));

    /// <summary>Registers the converter that makes delegates of <typeparamref name="TDelegate"/> from the matching shape delegate.</summary>
    public void RegisterConverter<TDelegate>(Func<Delegate, Delegate> converter) where TDelegate : Delegate =>
        RegisterConverter(typeof(TDelegate), converter);

    /// <summary>Registers the converter that makes delegates of <paramref name="target"/> from the matching shape delegate.</summary>
    public void RegisterConverter(Type target, Func<Delegate, Delegate> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        _domain.Told(RegistrationKind.Converter, target);
        lock (_lock) _converters[target] = converter;
    }

    /// <summary>A host delegate of <paramref name="delegateType"/> that runs the script method on the instance.</summary>
    public Delegate Create(Type delegateType, ScriptMethod method, object? instance)
    {
        var target = new ScriptDelegateTarget(_domain, method, instance);
        Func<ScriptDelegateTarget, Delegate>? factory;
        Func<Delegate, Delegate>? converter;
        lock (_lock)
        {
            if (_shapes.TryGetValue(delegateType, out factory)) return factory(target);
            _converters.TryGetValue(delegateType, out converter);
        }
        var shape = ShapeOf(delegateType);
        lock (_lock) _shapes.TryGetValue(shape ?? typeof(void), out factory);
        if (factory == null)
            throw new InvalidOperationException(
                $"{method} cannot become a {Describe(delegateType)}: no delegate shape {(shape != null ? Describe(shape) : "fits it")} is registered; "
                + $"register it with {Registration(shape, delegateType)}");
        if (converter == null)
            throw new InvalidOperationException(
                $"{method} cannot become a {Describe(delegateType)}: no delegate converter is registered for it; "
                + $"register one with RegisterConverter<{Describe(delegateType)}>(...) that wraps a {Describe(shape!)}");
        return converter(factory(target));
    }

    /// <summary>The action or function shape with the same parameters and result as the delegate type, or null past four arguments.</summary>
    internal static Type? ShapeOf(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke == null) return null;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Any(p => p.IsByRef || p.IsPointer) || ps.Length > 4) return null;
        if (invoke.ReturnType == typeof(void))
            return ps.Length switch
            {
                0 => typeof(Action),
                1 => typeof(Action<>).MakeGenericType(ps),
                2 => typeof(Action<,>).MakeGenericType(ps),
                3 => typeof(Action<,,>).MakeGenericType(ps),
                _ => typeof(Action<,,,>).MakeGenericType(ps),
            };
        var all = ps.Append(invoke.ReturnType).ToArray();
        return ps.Length switch
        {
            0 => typeof(Func<>).MakeGenericType(all),
            1 => typeof(Func<,>).MakeGenericType(all),
            2 => typeof(Func<,,>).MakeGenericType(all),
            3 => typeof(Func<,,,>).MakeGenericType(all),
            _ => typeof(Func<,,,,>).MakeGenericType(all),
        };
    }

    private static string Registration(Type? shape, Type delegateType)
    {
        if (shape == null) return "a converter from a shape of at most four arguments";
        var args = string.Join(", ", shape.GetGenericArguments().Select(Describe));
        var kind = shape.Name.StartsWith("Action", StringComparison.Ordinal) ? "RegisterActionShape" : "RegisterFunctionShape";
        var text = $"{kind}<{args}>()";
        if (shape != delegateType) text += $" and a converter with RegisterConverter<{Describe(delegateType)}>(...)";
        return text;
    }

    internal static string Describe(Type t)
    {
        if (!t.IsGenericType) return t.Name switch
        {
            "Int32" => "int", "Int64" => "long", "Single" => "float", "Double" => "double", "Boolean" => "bool",
            "String" => "string", "Object" => "object", "Char" => "char", "Byte" => "byte", _ => t.Name,
        };
        var name = t.Name[..t.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">";
    }
}
