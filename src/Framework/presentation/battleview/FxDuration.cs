using Engine;

/// <summary>The length of an effect in seconds, for the game assembly to read; it does nothing itself.</summary>
[TemplateComponent("FxDuration")]
public sealed class FxDuration : Component, ITemplateFields
{
    public float duration = 1f;

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);
}
