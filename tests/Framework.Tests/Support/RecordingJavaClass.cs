using Engine;

namespace Framework.Tests;

/// <summary>One call that reached a recording class.</summary>
internal sealed record JavaCall(string ClassName, string Method, object?[] Args);

/// <summary>
/// Installs stand-in classes whose static methods record every call and answer with a value set per method,
/// or raise a Java exception when told to.
/// </summary>
internal sealed class RecordingJavaClasses
{
    private readonly Dictionary<string, object?> results = new(StringComparer.Ordinal);
    private readonly HashSet<string> failing = new(StringComparer.Ordinal);

    public List<JavaCall> Calls { get; } = new();

    /// <summary>Registers a class with the given methods and their argument counts.</summary>
    public void Install(string className, params (string Method, int Arity)[] methods)
    {
        var definition = new JavaClassDefinition(className);
        foreach (var (method, arity) in methods)
        {
            var key = className + "." + method;
            definition.StaticMethod(method, arity, args =>
            {
                Calls.Add(new JavaCall(className, method, (object?[])args.Clone()));
                if (failing.Contains(key))
                {
                    throw new JavaException("java.lang.IllegalStateException", key + " failed on purpose");
                }

                return results.GetValueOrDefault(key);
            });
        }

        JavaBridge.Register(definition);
    }

    /// <summary>What the method answers.</summary>
    public void Answer(string className, string method, object? result) => results[className + "." + method] = result;

    /// <summary>Makes the method raise a Java exception.</summary>
    public void Fail(string className, string method) => failing.Add(className + "." + method);
}
