/*
 * Closes the generic override setting over int; a value passed alone leaves OverrideState false.
 */
namespace Engine;

/// <summary>An int post-effect setting.</summary>
public sealed class IntParameter : ParameterOverride<int>
{
    public IntParameter()
    {
    }

    public IntParameter(int value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
