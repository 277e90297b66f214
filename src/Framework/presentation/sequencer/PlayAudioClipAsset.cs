using Engine;

/// <summary>A clip that plays a sound resource while it plays.</summary>
public sealed class PlayAudioClipAsset : ClipAsset
{
    public bool loop;
    public string audioResName = string.Empty;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner) =>
        new PlayAudioClipBehaviour { loop = loop, audioResName = audioResName };
}
