using Engine.Interpreter;

/// <summary>Argument conversions of the generated binding units.</summary>
public static class BindingArgs
{
    /// <summary>
    /// A stack object as the host type a bound member takes: itself when it already is one, else the adaptor object
    /// of a script instance (made on first need by the adaptor registered for a host base the script type derives
    /// from or implements), else a failure that names both types.
    /// </summary>
    public static T As<T>(object? value)
    {
        if (value is T t) return t;
        if (value is null) return default!;
        if (value is ScriptObject so && AdaptorObject(so, typeof(T)) is T host) return host;
        throw new InvalidCastException($"{value.GetType().FullName} cannot be passed where {typeof(T).FullName} is expected");
    }

    private static object? AdaptorObject(ScriptObject so, Type target)
    {
        if (target.IsInstanceOfType(so.HostObject)) return so.HostObject;
        var domain = so.Type.Domain;
        foreach (var adaptor in domain.Adaptors)
        {
            if (!target.IsAssignableFrom(adaptor.AdaptorObjectType)) continue;
            foreach (var hostBase in adaptor.HostBaseTypes)
                if (target.IsAssignableFrom(hostBase) && so.Type.IsAssignableTo(domain.GetType(hostBase)))
                    lock (so)
                    {
                        if (!target.IsInstanceOfType(so.HostObject)) so.HostObject = adaptor.CreateAdaptorObject(domain, so);
                        return so.HostObject;
                    }
        }
        return null;
    }
}
