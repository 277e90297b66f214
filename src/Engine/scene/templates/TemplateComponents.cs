using System.Reflection;

namespace Engine;

/// <summary>
/// The catalogue of component types that templates can carry, by the name templates store. Types are found by
/// their <see cref="TemplateComponentAttribute"/> in every loaded assembly (assemblies loaded later, such as the
/// game's, are scanned when a name is not known yet), or registered by hand. It describes code, not state, so it
/// is shared by every host. Thread-safe.
/// </summary>
public static class TemplateComponents
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>Makes a component type known under a name; the type must be a concrete component with a parameterless constructor.</summary>
    public static void Register(string typeName, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException(type + " is not a concrete component type with a parameterless constructor", nameof(type));
        }

        lock (Gate)
        {
            if (ByName.TryGetValue(typeName, out var known) && known != type)
            {
                throw new ArgumentException("the template component name \"" + typeName + "\" is taken by " + known, nameof(typeName));
            }

            ByName[typeName] = type;
        }
    }

    /// <summary>The component type of a stored name, or null when no loaded code has one.</summary>
    public static Type? Find(string typeName)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(typeName, out var type))
            {
                return type;
            }

            ScanNewAssemblies();
            return ByName.GetValueOrDefault(typeName);
        }
    }

    // Only the engine and assemblies built against it can hold components.
    private static bool SeesEngine(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        if (assembly == engine)
        {
            return true;
        }

        var name = engine.GetName().Name;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    private static void ScanNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(assembly) || assembly.IsDynamic || !SeesEngine(assembly))
            {
                continue;
            }

            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types;
            }

            foreach (var t in types)
            {
                var attribute = t?.GetCustomAttribute<TemplateComponentAttribute>(false);
                if (t != null && attribute != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                {
                    ByName.TryAdd(attribute.TypeName, t);
                }
            }
        }
    }
}
