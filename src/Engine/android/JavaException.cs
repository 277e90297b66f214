namespace Engine;

/// <summary>
/// A failure raised on the Java side of the bridge: a class, method or field that does not exist, a call whose
/// arguments or result type do not match, or an exception thrown inside a Java method. <see cref="JavaClassName"/>
/// names the Java exception class ("java.lang.ClassNotFoundException", "java.lang.NoSuchMethodError", ...).
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message, Exception? inner = null)
        : base(javaClassName + ": " + message, inner)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Java exception class.</summary>
    public string JavaClassName { get; }

    internal const string ClassNotFound = "java.lang.ClassNotFoundException";
    internal const string NoSuchMethod = "java.lang.NoSuchMethodError";
    internal const string NoSuchField = "java.lang.NoSuchFieldError";
    internal const string IllegalArgument = "java.lang.IllegalArgumentException";
    internal const string Runtime = "java.lang.RuntimeException";
}
