/*
 * Makes sure its scene object has a mesh filter and renderer when it starts, and on request
 * configures them for the beam. SetAsDefaultConfig needs the mesh and material fields set first;
 * it then fills the renderer and writes the beam's values into that material.
 */
using System.Numerics;
using Engine;

namespace TATools;

/// <summary>A light-beam mesh: makes sure of its mesh filter and renderer, and can set the beam material's defaults.</summary>
[TemplateComponent("SimpleBeamLight")]
public sealed class SimpleBeamLight : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public const string BeamShader = "QwixShaderLib/Effect/BeamLight";
    public const string MissingText = "SimpleBeamLight: set the beam mesh and the material first";

    public Material? material;
    public Mesh? mesh;

    /// <summary>Gives the beam's renderer the mesh, no shadows or probes, and the beam material with its default values.</summary>
    public void SetAsDefaultConfig()
    {
        // Checked before anything is touched, so a refused call adds no components and changes no
        // settings.
        if (material == null || mesh == null)
        {
            EngineLog.Error(MissingText);
            return;
        }

        var (filter, renderer) = Ensure();
        filter.Mesh = mesh;
        renderer.ReceiveShadows = false;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.LightProbeUsage = ProbeUsage.Off;
        renderer.ReflectionProbeUsage = ProbeUsage.Off;
        renderer.AllowOcclusionWhenDynamic = false;
        // When the shader is not registered, the material keeps its present one and still receives
        // the values below.
        var shader = ShaderList.Find(BeamShader);
        if (shader != null)
        {
            material.Shader = shader;
        }

        material.SetTexture("_NoiseTex", null);
        material.SetTextureScale("_NoiseTex", new Vector2(5f, 0.01f));
        material.SetColor("_Color", new Color(1f, 0.9f, 0.24f, 1f));
        material.SetFloat("_Intensity", 1f);
        material.SetFloat("_ConeLength", 20f);
        material.SetFloat("_ConeWidthTop", 0f);
        material.SetFloat("_ConeWidthBottom", 0.038f);
        material.SetFloat("_TexPower", 1f);
        material.SetFloat("_LightIndex", 0f);
        material.SetFloat("_RimPower", 4.77f);
        material.SetFloat("_DepthFadeBlendPower", 0.104f);
        // At 0 the shader's height gradient is a constant 1, so the two gradient values below show
        // only once this is raised.
        material.SetFloat("_GradOn", 0f);
        material.SetFloat("_GradHeight", 1f);
        material.SetFloat("_GradPower", 0.3f);
        material.SetFloat("_Divide", 0f);
        material.SetFloat("_DivideScroll", 0f);
        material.SetFloat("_DividePower", 0f);
        // The values were written into the assigned material itself, not a copy, so whatever else
        // uses that material changes too.
        renderer.SharedMaterial = material;
    }

    /// <summary>
    /// Only adds missing components; mesh and material are left to SetAsDefaultConfig.
    /// </summary>
    protected override void OnStarted() => Ensure();

    /// <summary>
    /// Reuses existing components and adds only what is missing, so repeated calls create no
    /// duplicates.
    /// </summary>
    private (MeshFilter Filter, MeshRenderer Renderer) Ensure()
    {
        var o = SceneObject;
        var filter = o.GetComponent<MeshFilter>() ?? o.AddComponent<MeshFilter>();
        var renderer = o.GetComponent<MeshRenderer>() ?? o.AddComponent<MeshRenderer>();
        return (filter, renderer);
    }
}
