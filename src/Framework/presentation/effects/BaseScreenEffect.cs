using System.Numerics;
using Engine;

namespace TATools;

/// <summary>
/// A camera image effect that draws the camera's finished picture through a material of its shader. With
/// <see cref="ReplaceMode"/> it takes over from the main camera while enabled: the main camera and its glow are
/// switched off, and switched back on when the effect is disabled (the glow only if this effect switched it off and
/// nobody switched it off since). Without a camera, shader or material the picture passes through unchanged. Main
/// thread only.
/// </summary>
public abstract class BaseScreenEffect : Component, IRenderImageHandler
{
    public bool ReplaceMode = true;
    public float power = 1f;
    public Vector2 center = new(0.5f, 0.5f);

    protected Material? m_Mat;
    protected Shader? m_Shader;
    protected Camera? m_RenderingCamera;

    /// <summary>The camera switched off by this effect, while it is enabled.</summary>
    protected Camera? mainCamera;

    /// <summary>The glow was on and this effect switched it off; cleared when the effect gives it back.</summary>
    protected bool enableMK;

    private bool shaderLooked;

    /// <summary>The name of the effect's shader.</summary>
    public abstract string ShaderPath { get; }

    /// <summary>The camera on this object, looked up once.</summary>
    public Camera? renderingCamera => m_RenderingCamera ??= GetComponent<Camera>();

    /// <summary>The effect's shader, looked up once.</summary>
    public Shader? shader
    {
        get
        {
            if (!shaderLooked)
            {
                shaderLooked = true;
                m_Shader = ShaderList.Find(ShaderPath);
            }

            return m_Shader;
        }
    }

    /// <summary>The effect's material, made once from <see cref="shader"/>.</summary>
    public virtual Material? mat
    {
        get
        {
            if (m_Mat == null && shader is { } s)
            {
                m_Mat = new Material(s);
            }

            return m_Mat;
        }
    }

    /// <summary>Writes the effect's parameters into a material.</summary>
    public virtual void RefreshEffect(Material material)
    {
        material.SetFloat("_Power", power);
        material.SetVector("_Center", new Vector4(center.X, center.Y, 0, 0));
    }

    /// <summary>Draws the picture through the material, or copies it unchanged when something is missing.</summary>
    public virtual void renderEffect(RenderTexture source, RenderTexture destination)
    {
        var material = renderingCamera != null && shader != null ? mat : null;
        if (material == null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        RefreshEffect(material);
        Graphics.Blit(source, destination, material);
    }

    void IRenderImageHandler.OnRenderImage(RenderTexture source, RenderTexture destination) => renderEffect(source, destination);

    protected override void OnEnabled()
    {
        if (!ReplaceMode)
        {
            return;
        }

        mainCamera = Camera.Main;
        if (mainCamera == null)
        {
            return;
        }

        mainCamera.IsEnabled = false;
        if (mainCamera.GetComponent<CameraGlowComponent>() is { IsEnabled: true } glow)
        {
            enableMK = true;
            glow.IsEnabled = false;
        }
    }

    protected override void OnDisabled()
    {
        if (!ReplaceMode || mainCamera == null)
        {
            return;
        }

        mainCamera.IsEnabled = true;
        if (enableMK)
        {
            // Given back once: a later cycle that did not switch the glow off never switches it on.
            enableMK = false;
            if (mainCamera.GetComponent<CameraGlowComponent>() is { } glow)
            {
                glow.IsEnabled = true;
            }
        }

        mainCamera = null;
    }
}
