/*
 * Holds the values that RadialBlurRenderer hands to RadialBlurPass on each render.
 */
using Engine;

namespace PostFxExtend;

/// <summary>A blur outwards from a centre.</summary>
[PostEffect(typeof(RadialBlurRenderer), PostEffectEvent.AfterStack, "Extend/RadialBlur", true)]
public sealed class RadialBlur : PostEffectSettings
{
    public IntParameter IterationNumber { get; } = new(16);

    public FloatParameter Intensity { get; } = new(0.1f);

    /// <summary>
    /// Measured from the middle of the picture: RadialBlurPass adds 0.5, so 0 is sent as 0.5.
    /// </summary>
    public FloatParameter CenterX { get; } = new(0f);

    public FloatParameter CenterY { get; } = new(0f);

    public override bool IsEnabledAndSupported(PostRenderContext context) => Enabled.Value;
}
