/*
 * Textures and the command buffer are made on the first enable, the materials in RefreshMaterials,
 * and all of them are kept through a disable until the object is destroyed; only the
 * CameraRendered subscription follows the enabled state. For each accepted camera,
 * OnCameraRendered fills stencilTex, then runs the aura through auraTexture2 and back into
 * auraTexture1, which carries it to the next render and is what the final material shows. The
 * renderers array is read on each draw, but the other settings reach the materials only through
 * RefreshMaterials, so call it after changing one.
 */
using System.Numerics;
using Engine;

/// <summary>
/// An aura around actors: after each game camera drew the scene, the listed renderers are drawn into a stencil picture
/// with the "ActorAura" material, which two feedback passes spread and let flow; the object's own quad shows the
/// result through the "ActorAuraFinal" material and turns to face each game camera. Main thread only.
/// </summary>
[TemplateComponent("ActorAuraEffect")]
public sealed class ActorAuraEffect : Component, IWillRenderObjectHandler, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public const string AuraShader = "ActorAura";
    public const string AuraFinalShader = "ActorAuraFinal";
    public const int AuraWidth = 1024;
    public const int AuraHeight = 512;

    public Renderer?[] renderers = [];
    public float expansion = 0.01f;
    public float accumulateLerpAmount = 0.59f;
    public Texture? flowTex;
    public Vector4 flowTexST = new(1, 1, 0, 0);
    public float flowSpeedX;
    public float flowSpeedY = 0.3f;
    public float flowAmount = 0.02f;
    public Color _FinalColor1 = new(0, 0, 0, 0);
    public Color _FinalColor2 = new(0, 0, 0, 0);
    public float _ZOffset = 0.01f;
    public Material? material;
    public Material? finalMaterial;
    public RenderTexture? stencilTex;
    public RenderTexture? auraTexture1;
    public RenderTexture? auraTexture2;
    public CommandBuffer? commandBuffer;

    /// <summary>
    /// Kept in a field so that subscribing and unsubscribing use the same delegate instance and
    /// allocate nothing.
    /// </summary>
    private readonly Action<Camera> onCameraRendered;

    public ActorAuraEffect() => onCameraRendered = OnCameraRendered;

    /// <summary>Sets the materials' values again from the fields (made first if missing).</summary>
    public void RefreshMaterials()
    {
        if (!Platform.IsPlaying)
        {
            return;
        }

        // When the shader is not found, material stays null, OnCameraRendered draws nothing, and
        // the next call here tries again.
        if (material == null && Shader.Find(AuraShader) is { } aura)
        {
            material = new Material(aura);
        }

        if (material != null)
        {
            material.SetTexture("_StencilTex", stencilTex);
            material.SetFloat("_Expansion", expansion);
            material.SetFloat("_AccumulateLerpAmount", accumulateLerpAmount);
            material.SetTexture("_FlowTex", flowTex);
            material.SetVector("_FlowTexST", flowTexST);
            material.SetVector("_MoveSpeed", new Vector4(flowSpeedX, flowSpeedY, 0, 0));
            material.SetFloat("_FlowAmount", flowAmount);
        }

        if (finalMaterial == null && Shader.Find(AuraFinalShader) is { } final)
        {
            finalMaterial = new Material(final);
        }

        if (finalMaterial != null)
        {
            finalMaterial.SetFloat("_ZOffset", _ZOffset);
            finalMaterial.SetColor("_FinalColor1", _FinalColor1);
            finalMaterial.SetColor("_FinalColor2", _FinalColor2);
            // auraTexture1 is bound because the second blit of each render ends there.
            finalMaterial.SetTexture(ShaderUniforms.MainTex, auraTexture1);
            var own = GetComponent<MeshRenderer>();
            if (own != null)
            {
                own.Material = finalMaterial;
            }
        }
    }

    /// <summary>Game cameras turn the aura's quad to face them.</summary>
    public void OnWillRenderObject(Camera camera)
    {
        if (camera.Kind == CameraKind.Game)
        {
            // Copying the rotation keeps the quad parallel to the camera's view plane instead of
            // aiming it at the camera's position.
            Transform.Rotation = camera.Transform.Rotation;
        }
    }

    /// <summary>Draws the aura for a camera that has just drawn the scene.</summary>
    internal void OnCameraRendered(Camera camera)
    {
        if (camera.Kind != CameraKind.Game || commandBuffer == null || material == null || !camera.SeesLayer(SceneObject.Layer))
        {
            return;
        }

        // The buffer is reused, so the commands of the previous render must go first or they would
        // be replayed.
        commandBuffer.Clear();
        commandBuffer.SetRenderTarget(stencilTex);
        commandBuffer.ClearRenderTarget(true, true, Color.Clear);
        foreach (var r in renderers)
        {
            if (r != null && r.SceneObject.ActiveInHierarchy && camera.SeesLayer(r.SceneObject.Layer))
            {
                commandBuffer.DrawRenderer(r, material, 0, 0);
            }
        }

        // Until here the draws are only recorded; they must run before the blits, whose material
        // has stencilTex bound.
        Graphics.ExecuteCommandBuffer(commandBuffer);
        // Opposite corners of the unit quad give its viewport rectangle, passed as size then
        // origin: corners at (0.4, 0.3) and (0.6, 0.7) give (0.2, 0.4, 0.4, 0.3).
        var min = camera.WorldToViewportPoint(Transform.TransformPoint(new Vector3(-0.5f, -0.5f, 0f)));
        var max = camera.WorldToViewportPoint(Transform.TransformPoint(new Vector3(0.5f, 0.5f, 0f)));
        material.SetVector("_SampledRegion", new Vector4(max.X - min.X, max.Y - min.Y, min.X, min.Y));
        // Two textures alternate because a pass cannot reliably read the texture it is writing.
        Graphics.Blit(auraTexture1, auraTexture2, material, 1);
        Graphics.Blit(auraTexture2, auraTexture1, material, 2);
    }

    protected override void OnEnabled()
    {
        // A third of the screen in each direction, so 1920 x 1080 gives 640 x 360; Max keeps a
        // side of at least 1 when the integer division gives 0. Later enables reuse the texture at
        // its first size.
        stencilTex ??= new RenderTexture(Math.Max(1, Platform.ScreenWidth / 3), Math.Max(1, Platform.ScreenHeight / 3), false, "AuraStencil");
        auraTexture1 ??= new RenderTexture(AuraWidth, AuraHeight, false, "Aura1");
        auraTexture2 ??= new RenderTexture(AuraWidth, AuraHeight, false, "Aura2");
        // Runs after the textures exist, since it binds them to the materials, and before the
        // subscription, so that the first callback finds everything ready.
        RefreshMaterials();
        commandBuffer ??= new CommandBuffer { Name = "ActorAura" };
        RenderSystem.Current.CameraRendered += onCameraRendered;
    }

    protected override void OnDisabled()
    {
        RenderSystem.Current.CameraRendered -= onCameraRendered;
    }

    protected override void OnDestroyed()
    {
        // The null checks cover an object destroyed without ever having been enabled.
        stencilTex?.Release();
        auraTexture1?.Release();
        auraTexture2?.Release();
        stencilTex = auraTexture1 = auraTexture2 = null;
        material?.Destroy();
        finalMaterial?.Destroy();
        commandBuffer?.Release();
    }
}
