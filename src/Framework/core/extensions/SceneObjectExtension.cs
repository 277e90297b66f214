using Engine;

namespace Base;

/// <summary>Helpers on scene objects: children, layers and components. Main thread only.</summary>
public static class SceneObjectExtension
{
    internal const string NotInterfaceText = ": is not an actual interface!";
    internal const string NoSuchLayerText = "setLayer: no layer ";

    /// <summary>The direct children's objects, in child order.</summary>
    public static SceneObject[] getChilds(this SceneObject go)
    {
        var children = go.Transform.Children;
        var result = new SceneObject[children.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = children[i].SceneObject;
        }

        return result;
    }

    /// <summary>Puts the object and every descendant, inactive ones included, on the named layer. A missing object does nothing; an unknown name is logged and changes nothing.</summary>
    public static void setLayer(this SceneObject? go, string layerName)
    {
        if (go == null)
        {
            return;
        }

        go.setLayer(Layers.NameToLayer(layerName));
    }

    /// <summary>Puts the object and every descendant, inactive ones included, on the layer. A missing object does nothing; a number outside the layers is logged and changes nothing.</summary>
    public static void setLayer(this SceneObject? go, int layer)
    {
        if (go == null)
        {
            return;
        }

        if (layer is < 0 or >= Layers.Count)
        {
            EngineLog.Error(NoSuchLayerText + layer);
            return;
        }

        SetLayerDown(go.Transform, layer);
    }

    /// <summary>The object's component of type T, added first when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject go) where T : Component, new() =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>Destroys the object's component of type T, at the end of the frame; nothing when it has none.</summary>
    public static void removeComponent<T>(this SceneObject go) where T : Component
    {
        var component = go.GetComponent<T>();
        if (component != null)
        {
            SceneObject.Destroy(component);
        }
    }

    /// <summary>The first component implementing the interface T, or null; a T that is no interface is logged.</summary>
    public static T? GetInterface<T>(this SceneObject go) where T : class
    {
        if (!typeof(T).IsInterface)
        {
            EngineLog.Error(typeof(T).Name + NotInterfaceText);
            return null;
        }

        return go.GetComponent<T>();
    }

    /// <summary>Every component implementing the interface T; empty (and logged) for a T that is no interface.</summary>
    public static IEnumerable<T> GetInterfaces<T>(this SceneObject go) where T : class
    {
        if (!typeof(T).IsInterface)
        {
            EngineLog.Error(typeof(T).Name + NotInterfaceText);
            return Array.Empty<T>();
        }

        return go.GetComponents<T>();
    }

    private static void SetLayerDown(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children)
        {
            SetLayerDown(child, layer);
        }
    }
}
