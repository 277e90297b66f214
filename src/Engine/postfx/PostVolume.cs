namespace Engine;

/// <summary>
/// Puts a profile in force for every camera's post layer while enabled. Of several volumes, the one of highest
/// <see cref="Priority"/> (the later enabled among equals) is used. Main thread only.
/// </summary>
[TemplateComponent("PostVolume")]
public sealed class PostVolume : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public PostEffectProfile? Profile { get; set; }

    public float Priority { get; set; }

    protected internal override void OnEnabled() => RenderSystem.Current.PostVolumes.Add(this);

    protected internal override void OnDisabled() => RenderSystem.Current.PostVolumes.Remove(this);
}
