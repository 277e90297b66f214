using Engine;

/// <summary>A clip that switches a node on or off when it starts playing.</summary>
public sealed class ActiveGoClipAsset : ClipAsset
{
    public string path = string.Empty;
    public bool value = true;
    public ExposedReference node;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner)
    {
        var resolved = ClipNodes.Resolve(node, resolver, ref path);
        return new ActiveGoClipBeheviour { path = path, value = value, node = resolved };
    }
}
