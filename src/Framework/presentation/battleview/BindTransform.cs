using Engine;

/// <summary>Every frame, follows <see cref="relate"/>: its world position (with <see cref="position"/>) and its forward direction (with <see cref="forward"/>). Main thread only.</summary>
[TemplateComponent("BindTransform")]
public sealed class BindTransform : Component, ITemplateFields
{
    public bool position = true;
    public bool forward = true;
    public Transform? relate;

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    protected override void OnFrame()
    {
        var r = relate;
        if (r == null || !r.SceneObject)
        {
            return;
        }

        if (position)
        {
            Transform.Position = r.Position;
        }

        if (forward)
        {
            Transform.Forward = r.Forward;
        }
    }
}
