/*
 * Closes the generic override setting over float; without arguments it starts at 0, not
 * overridden.
 */
namespace Engine;

/// <summary>A float post-effect setting.</summary>
public sealed class FloatParameter : ParameterOverride<float>
{
    public FloatParameter()
    {
    }

    public FloatParameter(float value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
