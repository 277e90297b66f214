namespace Engine;

/// <summary>
/// The in-process stand-in of the Java side: a registry of Java classes by their full name. On a device these
/// classes live in the Java VM; here each is a <see cref="JavaClassDefinition"/> that the desktop client (see
/// <see cref="AndroidStandIn.Install"/>) or a test installs. Callable from any thread. It also counts the open
/// handles, so leaks of <see cref="JavaClass"/> and <see cref="JavaObject"/> handles can be seen.
/// </summary>
public static class JavaBridge
{
    private static readonly Dictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);
    private static int openHandles;
    private static int generation;

    /// <summary>Handles made and not yet disposed.</summary>
    public static int OpenHandles => Volatile.Read(ref openHandles);

    /// <summary>Installs a class, replacing one of the same name.</summary>
    public static void Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (Classes)
        {
            Classes[definition.Name] = definition;
        }
    }

    /// <summary>Removes a class; later lookups of it fail with a class-not-found exception.</summary>
    public static bool Unregister(string className)
    {
        lock (Classes)
        {
            return Classes.Remove(className);
        }
    }

    /// <summary>The installed class of that name, or null.</summary>
    public static JavaClassDefinition? Find(string className)
    {
        lock (Classes)
        {
            return Classes.GetValueOrDefault(className);
        }
    }

    /// <summary>The installed class of that name; throws the Java class-not-found exception when there is none.</summary>
    internal static JavaClassDefinition Require(string className) =>
        Find(className) ?? throw new JavaException(JavaException.ClassNotFound, className);

    /// <summary>Counts a new handle; returns the registry generation the handle belongs to.</summary>
    internal static int HandleOpened()
    {
        Interlocked.Increment(ref openHandles);
        return Volatile.Read(ref generation);
    }

    /// <summary>Uncounts a disposed handle, unless it was made before the last reset.</summary>
    internal static void HandleClosed(int handleGeneration)
    {
        if (handleGeneration == Volatile.Read(ref generation))
        {
            Interlocked.Decrement(ref openHandles);
        }
    }

    /// <summary>
    /// Converts a value that crossed the bridge to the type the caller asked for. The types must match exactly, as
    /// a Java signature does; a returned object that does not fit is disposed.
    /// </summary>
    internal static T Convert<T>(object? value, string errorClass, string what)
    {
        if (value is T typed)
        {
            return typed;
        }

        if (value is null && default(T) is null)
        {
            return default!;
        }

        (value as JavaObject)?.Dispose();
        var actual = value is null ? "null" : value is JavaObject o ? o.ClassName : value.GetType().Name;
        throw new JavaException(errorClass, what + " gives " + actual + ", not " + typeof(T).Name);
    }

    internal static void ResetForTests()
    {
        lock (Classes)
        {
            Classes.Clear();
        }

        Interlocked.Increment(ref generation);
        Volatile.Write(ref openHandles, 0);
    }
}
