using Engine;

namespace PostFxExtend;

/// <summary>An override parameter over <see cref="DirectionEX"/>.</summary>
public sealed class GlitchRGBSplitDirectionParameter : ParameterOverride<DirectionEX>
{
}
