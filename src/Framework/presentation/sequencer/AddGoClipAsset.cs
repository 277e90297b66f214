using Engine;

/// <summary>A clip that attaches an instance of an object template under a node while it plays.</summary>
public sealed class AddGoClipAsset : ClipAsset
{
    public string path = string.Empty;
    public string goResName = string.Empty;
    public ExposedReference parentNode;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner)
    {
        var node = ClipNodes.Resolve(parentNode, resolver, ref path);
        return new AddGoClipBeheviour { path = path, goResName = goResName, parentNode = node };
    }
}
