namespace Engine;

/// <summary>
/// A setting of a post effect that a profile may or may not override: <see cref="Value"/> and whether it is in force
/// (<see cref="OverrideState"/>).
/// </summary>
public abstract class ParameterOverride
{
    /// <summary>True when this profile's value is in force.</summary>
    public bool OverrideState { get; set; }
}

/// <summary>A typed post-effect setting.</summary>
public class ParameterOverride<T> : ParameterOverride
{
    public ParameterOverride()
    {
    }

    public ParameterOverride(T value, bool overrideState = false)
    {
        Value = value;
        OverrideState = overrideState;
    }

    public T Value { get; set; } = default!;

    /// <summary>Sets the value and puts it in force.</summary>
    public void Override(T value)
    {
        Value = value;
        OverrideState = true;
    }

    public static implicit operator T(ParameterOverride<T> p) => p.Value;

    public override string ToString() => Value?.ToString() ?? string.Empty;
}
