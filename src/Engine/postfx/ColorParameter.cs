/*
 * Closes the generic override setting over Color; a value passed alone is not marked overridden.
 */
namespace Engine;

/// <summary>A colour post-effect setting.</summary>
public sealed class ColorParameter : ParameterOverride<Color>
{
    public ColorParameter()
    {
    }

    public ColorParameter(Color value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
