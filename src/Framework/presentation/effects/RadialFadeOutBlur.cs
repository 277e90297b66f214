/*
 * Holds the values for RadialBlurFadeOutRenderer, which keeps the elapsed fade time itself.
 */
using Engine;

namespace PostFxExtend;

/// <summary>A radial blur whose intensity can fall to 0 over <see cref="FadeOutTime"/> seconds.</summary>
[PostEffect(typeof(RadialBlurFadeOutRenderer), PostEffectEvent.AfterStack, "Extend/RadialFadeOutBlur", true)]
public sealed class RadialFadeOutBlur : PostEffectSettings
{
    public IntParameter IterationNumber { get; } = new(16);

    public FloatParameter Intensity { get; } = new(0.1f);

    public FloatParameter CenterX { get; } = new(0f);

    public FloatParameter CenterY { get; } = new(0f);

    /// <summary>
    /// Counts only while IsEnableFadeOut is on: with Intensity 0.1 and 2 s here, 1 s of fading
    /// leaves 0.05, while the default 0 gives no blur intensity at once.
    /// </summary>
    public FloatParameter FadeOutTime { get; } = new(0f);

    public BoolParameter IsEnableFadeOut { get; } = new(false);

    public override bool IsEnabledAndSupported(PostRenderContext context) => Enabled.Value;
}
