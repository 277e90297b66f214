/*
 * Closes the generic override setting over bool; without arguments it starts false and not
 * overridden.
 */
namespace Engine;

/// <summary>A bool post-effect setting.</summary>
public sealed class BoolParameter : ParameterOverride<bool>
{
    public BoolParameter()
    {
    }

    public BoolParameter(bool value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
