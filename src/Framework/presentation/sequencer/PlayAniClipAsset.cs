using Engine;

/// <summary>A clip that cross-fades a named animation on a node when it starts playing.</summary>
public sealed class PlayAniClipAsset : ClipAsset
{
    public string path = string.Empty;
    public string aniName = string.Empty;
    public float fadeTime = 0.15f;
    public ExposedReference parentNode;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner)
    {
        var node = ClipNodes.Resolve(parentNode, resolver, ref path);
        return new PlayAniClipBehaviour { path = path, aniName = aniName, fadeTime = fadeTime, parentNode = node };
    }
}
