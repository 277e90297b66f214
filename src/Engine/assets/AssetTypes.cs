namespace Engine;

/// <summary>Maps the engine's asset types onto the kinds of the bundle format.</summary>
public static class AssetTypes
{
    /// <summary>
    /// The kind a type stands for: <see cref="AssetKind.None"/> (any kind) for null, <see cref="object"/> and
    /// <see cref="Asset"/>; a scene object stands for its template. False for a type that is no asset type.
    /// </summary>
    public static bool TryGetKind(Type? type, out AssetKind kind)
    {
        kind = AssetKind.None;
        if (type is null || type == typeof(Asset) || type == typeof(object) || type == typeof(EngineObject))
        {
            return true;
        }

        if (type == typeof(TextAsset))
        {
            kind = AssetKind.TextAsset;
        }
        else if (type == typeof(Texture))
        {
            kind = AssetKind.Texture;
        }
        else if (type == typeof(Sprite))
        {
            kind = AssetKind.Sprite;
        }
        else if (type == typeof(Template) || type == typeof(SceneObject))
        {
            kind = AssetKind.Template;
        }
        else if (type == typeof(AudioClip))
        {
            kind = AssetKind.AudioClip;
        }
        else if (type == typeof(AnimationSet))
        {
            kind = AssetKind.AnimationSet;
        }
        else if (type == typeof(Timeline))
        {
            kind = AssetKind.Timeline;
        }
        else if (type == typeof(UiPackageAsset))
        {
            kind = AssetKind.UiPackage;
        }
        else if (type == typeof(Material))
        {
            kind = AssetKind.Material;
        }
        else if (type == typeof(Mesh))
        {
            kind = AssetKind.Mesh;
        }

        return kind != AssetKind.None;
    }
}
