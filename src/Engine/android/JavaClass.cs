namespace Engine;

/// <summary>
/// A handle on a Java class found by its full name: its static methods and fields by name. Making one for a class
/// that is not installed throws the Java class-not-found exception. Dispose the handle when done.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassDefinition definition;
    private readonly int handleGeneration;
    private int disposed;

    /// <summary>Finds the class by name.</summary>
    public JavaClass(string className)
    {
        definition = JavaBridge.Require(className);
        handleGeneration = JavaBridge.HandleOpened();
    }

    /// <summary>The class's full name.</summary>
    public string Name => definition.Name;

    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    /// <summary>Calls a static method, ignoring its result (a returned object is released).</summary>
    public void CallStatic(string method, params object?[]? args) =>
        (Live().InvokeStatic(method, args) as JavaObject)?.Dispose();

    /// <summary>Calls a static method whose result is of type <typeparamref name="T"/>; an object result is a new handle the caller owns.</summary>
    public T CallStatic<T>(string method, params object?[]? args) =>
        JavaBridge.Convert<T>(Live().InvokeStatic(method, args), JavaException.NoSuchMethod, Name + "." + method);

    /// <summary>Reads a static field; an object value is a new handle the caller owns.</summary>
    public T GetStatic<T>(string field) =>
        JavaBridge.Convert<T>(Live().GetStaticField(field), JavaException.NoSuchField, Name + "." + field);

    /// <summary>Writes a static field.</summary>
    public void SetStatic<T>(string field, T value) => Live().SetStaticField(field, value);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            JavaBridge.HandleClosed(handleGeneration);
        }
    }

    private JavaClassDefinition Live()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return definition;
    }
}
