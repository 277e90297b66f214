namespace Engine;

/// <summary>
/// Gives the output camera's <see cref="PostLayer"/> this extension's own <see cref="Profile"/> while its virtual
/// camera is live; without a profile the layer falls back to the volume in force. Each extension keeps its own
/// profile, so two virtual cameras can hold different post settings.
/// </summary>
[TemplateComponent("PostProcessingExtension")]
public sealed class PostProcessingExtension : CameraRigExtension
{
    public PostEffectProfile? Profile { get; set; }

    public override void ApplyTo(Camera output)
    {
        var layer = output.GetComponent<PostLayer>() ?? output.SceneObject.AddComponent<PostLayer>();
        layer.Profile = Profile;
    }
}
