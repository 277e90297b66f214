using Engine.Interpreter;

/// <summary>Argument conversions of the generated binding units.</summary>
public static class BindingArgs
{
    /// <summary>
    /// A stack object as the host type a bound member takes: itself when it already is one, else the host object of
    /// a script instance (its adaptor object), else a cast that fails with the types named.
    /// </summary>
    public static T As<T>(object? value)
    {
        if (value is T t) return t;
        if (value is null) return default!;
        if (value is ScriptObject { HostObject: T host }) return host;
        throw new InvalidCastException($"{value.GetType().FullName} cannot be passed where {typeof(T).FullName} is expected");
    }
}
