using Engine;

namespace PostFxExtend;

/// <summary>A blur along the line from a centre, without an intensity of its own (the shader's default applies).</summary>
[PostEffect(typeof(DirectionBlurRenderer), PostEffectEvent.AfterStack, "Extend/DirectionBlur", true)]
public sealed class DirectionBlur : PostEffectSettings
{
    public IntParameter IterationNumber { get; } = new(16);

    public FloatParameter CenterX { get; } = new(0f);

    public FloatParameter CenterY { get; } = new(0f);

    public override bool IsEnabledAndSupported(PostRenderContext context) => Enabled.Value;
}
