using Engine;

namespace PostFxExtend;

/// <summary>
/// Draws <see cref="RadialFadeOutBlur"/>, pass 0. With the fade on, the intensity falls linearly from
/// <c>Intensity</c> to 0 over <c>FadeOutTime</c> seconds of scaled time and stays at 0; switching the fade off
/// restarts it. A fade time of 0 or less gives 0 at once.
/// </summary>
public sealed class RadialBlurFadeOutRenderer : PostEffectRenderer<RadialFadeOutBlur>
{
    private Shader? shader;

    /// <summary>Seconds of fading so far.</summary>
    internal float during;

    public override void Init() => shader = Shader.Find(PostFxShaderNames.RadialBlur);

    public override void Render(PostRenderContext context) =>
        RadialBlurPass.Render(context, shader, "RadialFadeOutBlur", Settings.IterationNumber.Value, FadedIntensity(GameTime.DeltaTime), Settings.CenterX.Value, Settings.CenterY.Value);

    /// <summary>The intensity of this render, after <paramref name="deltaTime"/> more seconds.</summary>
    internal float FadedIntensity(float deltaTime)
    {
        var i = Settings.Intensity.Value;
        if (!Settings.IsEnableFadeOut.Value)
        {
            during = 0f;
            return i;
        }

        during += deltaTime;
        var fadeOut = Settings.FadeOutTime.Value;
        if (!(fadeOut > 0f))
        {
            return 0f;
        }

        i -= during * (i / fadeOut);
        return i < 0f || float.IsNaN(i) ? 0f : i;
    }
}
