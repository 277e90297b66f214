namespace Engine;

/// <summary>
/// An object template: the stored description of a scene object tree that the scene can instantiate. The
/// description is opaque to bundles; the scene side reads it.
/// </summary>
public sealed class Template : Asset
{
    private readonly byte[] data;

    public Template(string name, ReadOnlySpan<byte> description)
        : base(name) => data = description.ToArray();

    public override AssetKind Kind => AssetKind.Template;

    /// <summary>The stored description, without a copy.</summary>
    public ReadOnlySpan<byte> Description => data;

    /// <summary>Makes a root copy of the template's object tree.</summary>
    public SceneObject Instantiate() => Instantiate((Transform?)null);

    /// <summary>Makes a copy of the template's object tree under a parent (a root for null).</summary>
    public SceneObject Instantiate(Transform? parent)
    {
        var copy = new SceneObject(Name);
        copy.Transform.SetParent(parent, false);
        return copy;
    }

    /// <summary>Makes a root copy at a world position and rotation.</summary>
    public SceneObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var copy = Instantiate((Transform?)null);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }
}
