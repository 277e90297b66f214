namespace Engine;

/// <summary>
/// A handle on a Java object: its instance methods and fields, and the static members of its class, by name.
/// Whoever receives a handle owns it and disposes it; a disposed handle cannot be used or passed as an argument.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly JavaClassDefinition definition;
    private readonly object state;
    private readonly int handleGeneration;
    private int disposed;

    internal JavaObject(JavaClassDefinition definition, object state)
    {
        this.definition = definition;
        this.state = state ?? throw new ArgumentNullException(nameof(state));
        handleGeneration = JavaBridge.HandleOpened();
    }

    /// <summary>The full name of the object's class.</summary>
    public string ClassName => definition.Name;

    /// <summary>The stand-in's own state behind the handle (what the Java object is on this side).</summary>
    public object State => state;

    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    /// <summary>Calls an instance method, ignoring its result (a returned object is released).</summary>
    public void Call(string method, params object?[]? args) =>
        (Live().InvokeInstance(state, method, args) as JavaObject)?.Dispose();

    /// <summary>Calls an instance method whose result is of type <typeparamref name="T"/>; an object result is a new handle the caller owns.</summary>
    public T Call<T>(string method, params object?[]? args) =>
        JavaBridge.Convert<T>(Live().InvokeInstance(state, method, args), JavaException.NoSuchMethod, ClassName + "." + method);

    /// <summary>Calls a static method of the object's class, ignoring its result.</summary>
    public void CallStatic(string method, params object?[]? args) =>
        (Live().InvokeStatic(method, args) as JavaObject)?.Dispose();

    /// <summary>Calls a static method of the object's class whose result is of type <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string method, params object?[]? args) =>
        JavaBridge.Convert<T>(Live().InvokeStatic(method, args), JavaException.NoSuchMethod, ClassName + "." + method);

    /// <summary>Reads an instance field.</summary>
    public T Get<T>(string field) =>
        JavaBridge.Convert<T>(Live().GetField(state, field), JavaException.NoSuchField, ClassName + "." + field);

    /// <summary>Reads a static field of the object's class.</summary>
    public T GetStatic<T>(string field) =>
        JavaBridge.Convert<T>(Live().GetStaticField(field), JavaException.NoSuchField, ClassName + "." + field);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            JavaBridge.HandleClosed(handleGeneration);
        }
    }

    public override string ToString() => ClassName + (IsDisposed ? " (disposed)" : string.Empty);

    private JavaClassDefinition Live()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return definition;
    }
}
