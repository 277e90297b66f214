using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a live object tree: names, tags, layers, active flags, local transforms and components with their fields.
/// A field that refers to an object, transform or component inside the copied tree (alone, in an array or in a list)
/// is pointed at its copy; other references are shared; read-only fields keep the copy's own values. The copies' creation and enable callbacks run inside the
/// call, their start callbacks before their first frame. Main thread only.
/// </summary>
public static class SceneCopy
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A copy of <paramref name="original"/> under <paramref name="parent"/> (a root when null), keeping its local values.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        }

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(original, map, pairs);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }

        foreach (var (_, to) in pairs)
        {
            if (to is ICopyAware aware)
            {
                aware.AfterCopy();
            }
        }

        root.Transform.SetParent(parent, false);
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static SceneObject CopyTree(SceneObject from, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var to = new SceneObject(from.Name) { Tag = from.Tag, Layer = from.Layer };

        // Made inactive so that no callback runs before every field is copied.
        to.SetActive(false);
        map[from] = to;
        map[from.Transform] = to.Transform;
        var t = to.Transform;
        t.LocalPosition = from.Transform.LocalPosition;
        t.LocalRotation = from.Transform.LocalRotation;
        t.LocalScale = from.Transform.LocalScale;
        foreach (var c in from.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var copy = to.AddComponent(c.GetType());
            copy.IsEnabled = c.IsEnabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in from.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map, pairs);
            childCopy.Transform.SetParent(t, false);
            childCopy.SetActive(child.SceneObject.ActiveSelf);
        }

        return to;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        for (var type = from.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(InstanceFields))
            {
                // A read-only field keeps what the copy's constructor made (its own lists and tables).
                if (f.IsInitOnly)
                {
                    continue;
                }

                f.SetValue(to, Redirect(f.GetValue(from), map));
            }
        }
    }

    private static object? Redirect(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject or Transform:
                return map.TryGetValue(value, out var copy) ? copy : value;
            case Array array when IsSceneReference(array.GetType().GetElementType()):
                var a = (Array)array.Clone();
                for (var i = 0; i < a.Length; i++)
                {
                    a.SetValue(Redirect(a.GetValue(i), map), i);
                }

                return a;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>) && IsSceneReference(value.GetType().GetGenericArguments()[0]):
                var l = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    l.Add(Redirect(item, map));
                }

                return l;
            default:
                return value;
        }
    }

    private static bool IsSceneReference(Type? t) => t != null && (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(object) || t.IsInterface);
}
