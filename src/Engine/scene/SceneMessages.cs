using System.Reflection;

namespace Engine;

/// <summary>
/// Message delivery by name: calls an operation with one text argument on the components of a scene object
/// found by its name. Native callbacks (the SDK downloader, for one) use it to reach the game. Callable from
/// any thread; the message is delivered on the main thread at the start of the next frame.
/// </summary>
public static class SceneMessages
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Type[] OneText = { typeof(string) };

    // Main thread only: delivery runs there.
    private static readonly Dictionary<(Type, string), MethodInfo?> Operations = new();

    /// <summary>
    /// Queues the message: next frame, every component of the first active object named <paramref name="objectName"/>
    /// that has an instance method <paramref name="operation"/>(string) gets it. A missing object or operation is
    /// logged as a warning; an operation that throws is logged and the others still run.
    /// </summary>
    public static void Send(string objectName, string operation, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(operation);
        MainThread.Post(() => Deliver(objectName, operation, argument));
    }

    /// <summary>Delivers a message now; returns how many components received it. Main thread only.</summary>
    internal static int Deliver(string objectName, string operation, string? argument)
    {
        var target = Scene.Find(objectName);
        if (target == null)
        {
            EngineLog.Warning("message " + operation + " not delivered: no active object named \"" + objectName + "\"");
            return 0;
        }

        var received = 0;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var method = Find(component.GetType(), operation);
            if (method == null)
            {
                continue;
            }

            received++;
            try
            {
                method.Invoke(component, new object?[] { argument });
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                EngineLog.Exception(ex.InnerException);
            }
        }

        if (received == 0)
        {
            EngineLog.Warning("message " + operation + " not delivered: no component of \"" + objectName + "\" has " + operation + "(string)");
        }

        return received;
    }

    internal static void ResetForTests() => Operations.Clear();

    private static MethodInfo? Find(Type type, string operation)
    {
        if (Operations.TryGetValue((type, operation), out var cached))
        {
            return cached;
        }

        MethodInfo? found = null;
        for (var t = type; t != null && t != typeof(Component) && found == null; t = t.BaseType)
        {
            var candidate = t.GetMethod(operation, InstanceMembers | BindingFlags.DeclaredOnly, null, OneText, null);
            if (candidate != null && !candidate.IsGenericMethodDefinition)
            {
                found = candidate;
            }
        }

        Operations[(type, operation)] = found;
        return found;
    }
}
