namespace Engine;

/// <summary>How a cross-fade's time is counted.</summary>
public enum FadeMode
{
    /// <summary>The fade time is a fraction of the new state's length.</summary>
    Normalized,

    /// <summary>The fade time is in seconds: the fade takes exactly that long.</summary>
    FixedDuration,
}
