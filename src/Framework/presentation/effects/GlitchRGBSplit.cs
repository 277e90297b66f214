/*
 * Holds the values that GlitchRGBSplitRender, tied to it by the attribute, reads anew on each
 * render.
 */
using Engine;

namespace PostFxExtend;

/// <summary>An RGB-split glitch along <see cref="SplitDirection"/>.</summary>
[PostEffect(typeof(GlitchRGBSplitRender), PostEffectEvent.AfterStack, "Extend/GlitchRGBSplit", true)]
public sealed class GlitchRGBSplit : PostEffectSettings
{
    /// <summary>
    /// The renderer casts this value to the pass index, so the enum's numbers must match the
    /// shader's pass order.
    /// </summary>
    public GlitchRGBSplitDirectionParameter SplitDirection { get; } = new() { Value = DirectionEX.Horizontal };

    public FloatParameter Fading { get; } = new(1f);

    public FloatParameter Amount { get; } = new(1f);

    public FloatParameter Speed { get; } = new(1f);

    public FloatParameter CenterFading { get; } = new(1f);

    public FloatParameter AmountR { get; } = new(1f);

    public FloatParameter AmountB { get; } = new(1f);

    /// <summary>
    /// Only the switch counts: with Fading or Amount at 0 the pass is still drawn.
    /// </summary>
    public override bool IsEnabledAndSupported(PostRenderContext context) => Enabled.Value;
}
