using System.Numerics;
using Engine;

namespace TATools;

/// <summary>
/// Noise over the screen, drawn by <see cref="effectMesh"/> (a quad in front of the camera with the noise material)
/// rather than in the image pass, which passes the picture through. The effect keeps the mesh's material and place
/// up to date while the application plays.
/// </summary>
public sealed class ScreenNosie : BaseScreenEffect
{
    public const string Shader = "QwixShaderLib/PostPrecessing/CustomScreenNosie";

    public Texture? nosieMap;
    public Texture? maskMap;
    public Texture? smookMap;
    public Color blendColor = Color.White;
    public float size = 100f;
    public float speed = 0.1f;
    public SceneObject? effectMesh;

    public override string ShaderPath => Shader;

    /// <summary>The shared material of the effect mesh's renderer, taken once; none without a mesh.</summary>
    public override Material? mat => m_Mat ??= effectMesh ? effectMesh!.GetComponent<Renderer>()?.SharedMaterial : null;

    public override void RefreshEffect(Material material)
    {
        if (material == null)
        {
            return;
        }

        base.RefreshEffect(material);
        material.SetTexture("_NosieMap", nosieMap);
        material.SetTexture("_MaskMap", maskMap);
        material.SetTexture("_SmookMap", smookMap);
        material.SetFloat("_Speed", speed);
        material.SetColor("_BlendColor", blendColor);
        if (effectMesh)
        {
            effectMesh!.Transform.LocalPosition = new Vector3(center.X - 0.5f, center.Y - 0.5f, 1);
            effectMesh.Transform.LocalScale = new Vector3(size, size, size);
        }
    }

    public override void renderEffect(RenderTexture source, RenderTexture destination)
    {
        if (mat is { } m)
        {
            RefreshEffect(m);
        }

        Graphics.Blit(source, destination);
    }
}
