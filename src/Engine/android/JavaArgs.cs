namespace Engine;

/// <summary>Typed reads of the arguments a stand-in method body gets; a wrong type fails like a mismatched Java signature.</summary>
public static class JavaArgs
{
    /// <summary>The argument at the index as a text (null allowed).</summary>
    public static string? Text(object?[] args, int index) => Get<string>(args, index);

    /// <summary>The argument at the index as an int.</summary>
    public static int Int(object?[] args, int index) => args[index] is int value
        ? value
        : throw Mismatch(args, index, "int");

    /// <summary>The argument at the index as an object handle (null allowed).</summary>
    public static JavaObject? Object(object?[] args, int index) => Get<JavaObject>(args, index);

    private static T? Get<T>(object?[] args, int index) where T : class => args[index] switch
    {
        null => null,
        T value => value,
        _ => throw Mismatch(args, index, typeof(T).Name),
    };

    private static JavaException Mismatch(object?[] args, int index, string expected) =>
        new(JavaException.NoSuchMethod, "argument " + index + " is " + (args[index]?.GetType().Name ?? "null") + ", not " + expected);
}
