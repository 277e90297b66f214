using System.Numerics;
using Engine;

/// <summary>When created, gives every particle system on this object and its active descendants the local scale <see cref="ScaleSize"/> on each axis. Main thread only.</summary>
[TemplateComponent("KvParticleScaler")]
public sealed class KvParticleScaler : Component, ITemplateFields
{
    public float ScaleSize = 1f;

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    protected override void OnCreated()
    {
        foreach (var particles in SceneObject.GetComponentsInChildren<ParticleSystem>())
        {
            particles.Transform.LocalScale = new Vector3(ScaleSize);
        }
    }
}
