using Engine.Interpreter;

/// <summary>
/// One forwarded operation of an adaptor object: its script method, looked up once by name and parameter count in
/// the script type and its script bases (never the host base), and its in-call guard.
/// </summary>
public sealed class ScriptOperation(string name, int parameterCount, string? qualifiedName = null)
{
    private const int AnyParameterCount = -1;

    /// <summary>An operation looked up by name alone, among the script type's own methods (not its bases').</summary>
    public static ScriptOperation OwnByName(string name) => new(name, AnyParameterCount);

    /// <summary>The looked-up script method; null when the script type has none.</summary>
    public ScriptMethod? Method;

    /// <summary>True once the method was looked up; the result stands even when it is null.</summary>
    public bool Got;

    /// <summary>True while a guarded call of this operation on this object is running.</summary>
    public bool Called;

    /// <summary>The script method serving this operation for the instance, looked up on the first call only.</summary>
    public ScriptMethod? Find(ScriptObject instance)
    {
        if (!Got)
        {
            Method = parameterCount == AnyParameterCount ? OwnMethod(instance.Type, name) : instance.Type.GetMethod(name, parameterCount);
            if (Method == null && qualifiedName != null) Method = instance.Type.GetMethod(qualifiedName, parameterCount);
            Got = true;
        }
        return Method;
    }

    private static ScriptMethod? OwnMethod(ScriptType type, string name)
    {
        foreach (var m in type.Methods)
            if (m.Name == name) return m;
        return null;
    }

    /// <summary>True when a guarded call should reach the script: there is a method and no call of it in progress.</summary>
    public bool CanForward(ScriptObject? instance) => instance != null && Find(instance) != null && !Called;

    /// <summary>Calls the looked-up method under the in-call guard; the guard is cleared however the call ends.</summary>
    public object? CallGuarded(ScriptDomain domain, ScriptObject instance, params object?[] args)
    {
        Called = true;
        try
        {
            return domain.Invoke(Method!, instance, args);
        }
        finally
        {
            Called = false;
        }
    }

    /// <summary>Calls the script method, when there is one, without a guard.</summary>
    public object? Call(ScriptDomain domain, ScriptObject instance, params object?[] args) =>
        Find(instance) is { } m ? domain.Invoke(m, instance, args) : null;
}
