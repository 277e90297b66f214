using System.Numerics;

namespace Engine;

/// <summary>
/// An object template: the stored description of a scene object tree (docs/template-format.md), read on the first
/// instantiation. <see cref="Instantiate(Transform?)"/> builds a copy of the whole tree with its components and
/// authored fields. A description that is empty or does not read is refused with a logged error and no copy.
/// Main thread only.
/// </summary>
public sealed class Template : Asset
{
    private readonly byte[] data;
    private readonly Bundle? bundle;
    private TemplateTree? tree;
    private string? fault;

    public Template(string name, ReadOnlySpan<byte> description)
        : this(name, description, null)
    {
    }

    internal Template(string name, ReadOnlySpan<byte> description, Bundle? bundle)
        : base(name)
    {
        data = description.ToArray();
        this.bundle = bundle;
    }

    public override AssetKind Kind => AssetKind.Template;

    /// <summary>The stored description, without a copy.</summary>
    public ReadOnlySpan<byte> Description => data;

    /// <summary>Makes a root copy of the template's tree; null (and a logged error) when the description does not read.</summary>
    public SceneObject? Instantiate() => Instantiate((Transform?)null);

    /// <summary>Makes a copy of the tree under a parent (its local values as stored), or a root for null; null when the description does not read.</summary>
    public SceneObject? Instantiate(Transform? parent) => Build(parent, null);

    /// <summary>Makes a root copy at a world position and rotation (set before its callbacks run); null when the description does not read.</summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation) => Build(null, (position, rotation));

    /// <summary>An asset a field refers to: from the template's own bundle, else from any loaded bundle.</summary>
    internal Asset? FindAsset(string name, AssetKind kind)
    {
        if (bundle is { IsLoaded: true })
        {
            var own = bundle.LoadAsset(name, kind);
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var other in Bundle.GetAllLoaded())
        {
            if (!ReferenceEquals(other, bundle) && other.Contains(name))
            {
                var found = other.LoadAsset(name, kind);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private SceneObject? Build(Transform? parent, (Vector3, Quaternion)? place)
    {
        if (IsDestroyed)
        {
            EngineLog.Error("template \"" + Name + "\" was unloaded with its bundle; no copy is made");
            return null;
        }

        var read = Tree();
        return read == null ? null : TemplateInstantiator.Build(this, read, parent, place);
    }

    private TemplateTree? Tree()
    {
        if (tree != null)
        {
            return tree;
        }

        if (fault == null)
        {
            try
            {
                tree = TemplateFormat.Read(data);
                return tree;
            }
            catch (BundleFormatException ex)
            {
                fault = ex.Message;
            }
        }

        EngineLog.Error("template \"" + Name + "\" cannot be instantiated: " + fault);
        return null;
    }
}
