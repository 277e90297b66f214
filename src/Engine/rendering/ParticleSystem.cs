namespace Engine;

/// <summary>A particle emitter's place in the scene. This engine draws no particles; the component can be found and switched.</summary>
[TemplateComponent("ParticleSystem")]
public sealed class ParticleSystem : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

}
