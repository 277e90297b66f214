/*
 * Reflects on a component type and caches the result, so that Scene lists its components only in
 * the phases they override.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which frame callbacks a component type overrides, worked out once per type. Thread-safe.</summary>
internal readonly record struct CallbackOverrides(bool Frame, bool LateFrame, bool Gui)
{
    private static readonly ConcurrentDictionary<Type, CallbackOverrides> ByType = new();

    /// <summary>
    /// Racing threads may both compute a type's flags; one equal result is kept.
    /// </summary>
    public static CallbackOverrides Of(Type type) => ByType.GetOrAdd(type, static t => new CallbackOverrides(
        Overrides(t, nameof(Component.OnFrame)),
        Overrides(t, nameof(Component.OnLateFrame)),
        Overrides(t, nameof(Component.OnDrawGui))));

    /// <summary>
    /// The lookup yields the most derived declaration, so an override inherited from an
    /// intermediate base class counts too.
    /// </summary>
    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
