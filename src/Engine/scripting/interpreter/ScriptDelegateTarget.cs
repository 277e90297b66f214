namespace Engine.Interpreter;

/// <summary>
/// The target of a host delegate made from a script method through a registered shape: calling the delegate runs
/// the script method in its domain.
/// </summary>
public sealed class ScriptDelegateTarget
{
    internal ScriptDelegateTarget(ScriptDomain domain, ScriptMethod method, object? instance)
    {
        Domain = domain;
        Method = method;
        Instance = instance;
    }

    /// <summary>The domain that runs the method.</summary>
    public ScriptDomain Domain { get; }

    /// <summary>The script method.</summary>
    public ScriptMethod Method { get; }

    /// <summary>The instance the method runs on, or null for a static method.</summary>
    public object? Instance { get; }

    private object? Call(params object?[] args) => Domain.Invoke(Method, Instance, args);

    // A script instance returned where the host expects its host base crosses as its adaptor object.
    private TResult Result<TResult>(object? value) =>
        value is ScriptObject so && !typeof(TResult).IsInstanceOfType(so) ? (TResult)Domain.HostObjectFor(so, typeof(TResult)) : (TResult)value!;

    /// <summary>Runs the method without arguments.</summary>
    public void Action() => Call();

    /// <summary>Runs the method with one argument.</summary>
    public void Action<T1>(T1 a) => Call(a);

    /// <summary>Runs the method with two arguments.</summary>
    public void Action<T1, T2>(T1 a, T2 b) => Call(a, b);

    /// <summary>Runs the method with three arguments.</summary>
    public void Action<T1, T2, T3>(T1 a, T2 b, T3 c) => Call(a, b, c);

    /// <summary>Runs the method with four arguments.</summary>
    public void Action<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Call(a, b, c, d);

    /// <summary>Runs the method without arguments and returns its result.</summary>
    public TResult Func<TResult>() => Result<TResult>(Call());

    /// <summary>Runs the method with one argument and returns its result.</summary>
    public TResult Func<T1, TResult>(T1 a) => Result<TResult>(Call(a));

    /// <summary>Runs the method with two arguments and returns its result.</summary>
    public TResult Func<T1, T2, TResult>(T1 a, T2 b) => Result<TResult>(Call(a, b));

    /// <summary>Runs the method with three arguments and returns its result.</summary>
    public TResult Func<T1, T2, T3, TResult>(T1 a, T2 b, T3 c) => Result<TResult>(Call(a, b, c));

    /// <summary>Runs the method with four arguments and returns its result.</summary>
    public TResult Func<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d) => Result<TResult>(Call(a, b, c, d));
}
