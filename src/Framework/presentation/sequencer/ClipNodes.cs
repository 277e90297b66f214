using Engine;

/// <summary>What the clips share: resolving a node reference at build time and finding a node by its path at play time.</summary>
internal static class ClipNodes
{
    /// <summary>Logged, with the path after it, when a clip finds no node to act on.</summary>
    public const string MissingNodeText = "找不到父节点对象>";

    /// <summary>
    /// Resolves an exposed node reference through the sequence's resolver. When it resolves, the node's full path
    /// replaces <paramref name="path"/>, so later builds without the reference fall back to it.
    /// </summary>
    public static Transform? Resolve(ExposedReference reference, IExposedResolver resolver, ref string path)
    {
        var node = reference.Resolve<EngineObject>(resolver) switch
        {
            SceneObject o => o.Transform,
            Component c => c.Transform,
            _ => null,
        };
        if (node != null)
        {
            path = node.FullPath;
        }

        return node;
    }

    /// <summary>True for a node whose object is alive.</summary>
    public static bool IsLive(Transform? node) => node != null && node.SceneObject;

    /// <summary>The node, or the node found by its path; null (logged with the path) when neither is there.</summary>
    public static Transform? NodeOrPath(Transform? node, string? path)
    {
        if (IsLive(node))
        {
            return node;
        }

        var found = Scene.FindByPath(path);
        if (found == null)
        {
            EngineLog.Error(MissingNodeText + path);
            return null;
        }

        return found.Transform;
    }
}
