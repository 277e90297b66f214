using System.Numerics;
using Engine;

/// <summary>
/// A circle wipe on a camera: <see cref="FadeIn"/> opens the circle from nothing to <see cref="MaxSize"/>,
/// <see cref="FadeOut"/> closes it, each over <see cref="TweenTime"/>; the camera draws into a viewport of
/// <see cref="FaceScale"/> meanwhile. When the tween completes, the caller's callback runs (the closed circle still
/// shows, so a caller can cover the screen first), then the filter switches off, which gives the camera back its
/// whole viewport and destroys the material. Main thread only.
/// </summary>
public sealed class WideScreenCircleFilter : Component, IRenderImageHandler
{
    public const string Shader = "Fennic/TV_WideScreenCircle";

    private const int DontSaveAndHide = 1 | 2;

    public Shader? SCShader;
    public float TweenTime = 1f;
    public Ease tweenEase = Ease.InQuart;
    public float FaceScale = 0.999f;
    public float MaxSize = 0.555f;
    public Material? SCMaterial;
    public float Size;
    public float Smooth = 0.05f;
    public float StretchX = 1f;
    public float StretchY = 1f;

    /// <summary>The filter's material, made once from <see cref="SCShader"/>.</summary>
    public Material? material
    {
        get
        {
            if (SCMaterial == null && SCShader != null)
            {
                SCMaterial = new Material(SCShader) { HideFlags = DontSaveAndHide };
            }

            return SCMaterial;
        }
    }

    /// <summary>Opens the circle; false (and nothing changes) when the device runs no image effects.</summary>
    public bool FadeIn(Action? onComplete = null) => Fade(0f, MaxSize, onComplete);

    /// <summary>Closes the circle; <paramref name="onComplete"/> runs while it is still closed, before the filter switches off.</summary>
    public bool FadeOut(Action? onComplete = null) => Fade(MaxSize, 0f, onComplete);

    /// <summary>Switches the filter off.</summary>
    public void toDisable() => IsEnabled = false;

    void IRenderImageHandler.OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var m = SCShader != null ? material : null;
        if (m == null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        m.SetFloat("_Value", Size);
        m.SetFloat("_Value2", Smooth);
        m.SetVector("_ScreenSize", new Vector4(source.Width, source.Height, 0, 0));
        Graphics.Blit(source, destination, m);
    }

    protected override void OnStarted()
    {
        SCShader = Engine.Shader.Find(Shader);
        if (!RenderSystem.Current.SupportsImageEffects)
        {
            IsEnabled = false;
        }
    }

    protected override void OnDisabled()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.ViewportRect = new Rect(0, 0, 1, 1);
        }

        if (SCMaterial != null)
        {
            SCMaterial.Destroy();
            SCMaterial = null;
        }
    }

    private bool Fade(float from, float to, Action? onComplete)
    {
        if (!RenderSystem.Current.SupportsImageEffects)
        {
            return false;
        }

        Size = from;
        IsEnabled = true;
        if (GetComponent<Camera>() is { } camera)
        {
            camera.ViewportRect = new Rect(0, 0, FaceScale, FaceScale);
        }

        Tweens.To(() => Size, v => Size = v, to, TweenTime).SetEase(tweenEase).SetTarget(SceneObject).OnComplete(() =>
        {
            try
            {
                onComplete?.Invoke();
            }
            finally
            {
                toDisable();
            }
        });
        return true;
    }
}
