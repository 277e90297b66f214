using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds the post effects of the loaded assemblies by their <see cref="PostEffectAttribute"/>. Thread-safe.</summary>
public static class PostEffectRegistry
{
    private static readonly ConcurrentDictionary<Type, PostEffectInfo?> ByType = new();

    /// <summary>The registration of a settings type, or null when it has none (or its renderer is no post-effect renderer).</summary>
    public static PostEffectInfo? Find(Type settings) => ByType.GetOrAdd(settings, static t => Read(t));

    /// <summary>Every registered post effect of the loaded assemblies, by menu name.</summary>
    public static List<PostEffectInfo> All()
    {
        var list = new List<PostEffectInfo>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = Array.FindAll(ex.Types, t => t != null)!;
            }

            foreach (var t in types)
            {
                if (typeof(PostEffectSettings).IsAssignableFrom(t) && Find(t) is { } info)
                {
                    list.Add(info);
                }
            }
        }

        list.Sort(static (a, b) => string.CompareOrdinal(a.MenuItem, b.MenuItem));
        return list;
    }

    private static PostEffectInfo? Read(Type t)
    {
        if (t.IsAbstract || t.GetCustomAttribute<PostEffectAttribute>() is not { } a || !typeof(PostEffectRenderer).IsAssignableFrom(a.Renderer) || a.Renderer.IsAbstract)
        {
            return null;
        }

        return new PostEffectInfo(t, a.Renderer, a.EventType, a.MenuItem, a.AllowInSceneView);
    }
}
