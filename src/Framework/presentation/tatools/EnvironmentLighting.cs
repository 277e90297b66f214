using System.Numerics;
using Engine;

namespace TATools;

/// <summary>
/// Gives the actor materials under this object (those whose shared material uses <see cref="SHPropertyName.TargetShader"/>)
/// their sky, equator and ground colours and ranges, when created and whenever a property is set.
/// </summary>
[TemplateComponent("EnvironmentLighting")]
public sealed class EnvironmentLighting : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public Color m_SkyColor = new(0, 0, 0, 0);
    public Color m_EquatorColor = new(0, 0, 0, 0);
    public Color m_GroundColor = new(0, 0, 0, 0);
    public Vector2 m_SkyRange = new(0.64f, 1f);
    public Vector2 m_EquatorRange = new(0f, 1f);
    public Vector2 m_GroundRange = new(0f, 0.77f);

    public Color SkyColor { get => m_SkyColor; set { m_SkyColor = value; Apply(); } }

    public Color EquatorColor { get => m_EquatorColor; set { m_EquatorColor = value; Apply(); } }

    public Color GroundColor { get => m_GroundColor; set { m_GroundColor = value; Apply(); } }

    public Vector2 SkyRange { get => m_SkyRange; set { m_SkyRange = value; Apply(); } }

    public Vector2 EquatorRange { get => m_EquatorRange; set { m_EquatorRange = value; Apply(); } }

    public Vector2 GroundRange { get => m_GroundRange; set { m_GroundRange = value; Apply(); } }

    protected override void OnCreated() => Apply();

    private void Apply()
    {
        // Set before the component is on a live object: applied when it is created.
        if (!IsActiveAndEnabled)
        {
            return;
        }

        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>())
        {
            var m = r.SharedMaterial;
            if (m == null || m.Shader.Name != SHPropertyName.TargetShader)
            {
                continue;
            }

            m.SetColor(SHPropertyName.SkyColor, m_SkyColor);
            m.SetColor(SHPropertyName.EquatorColor, m_EquatorColor);
            m.SetColor(SHPropertyName.GroundColor, m_GroundColor);
            m.SetVector(SHPropertyName.Sky_Range, new Vector4(m_SkyRange, 0, 0));
            m.SetVector(SHPropertyName.Equator_Range, new Vector4(m_EquatorRange, 0, 0));
            m.SetVector(SHPropertyName.Gorund_Range, new Vector4(m_GroundRange, 0, 0));
        }
    }
}
