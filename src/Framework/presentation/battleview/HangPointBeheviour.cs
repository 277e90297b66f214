using Engine;

/// <summary>An actor's hang points, where effects and hits attach.</summary>
[TemplateComponent("HangPointBeheviour")]
public sealed class HangPointBeheviour : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public Transform? hpPos;
    public Transform? hitPos;
    public Transform? other;
}
