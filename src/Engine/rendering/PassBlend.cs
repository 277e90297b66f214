namespace Engine;

/// <summary>How a shader pass mixes its colour with what the target holds.</summary>
public enum PassBlend
{
    /// <summary>Overwrites.</summary>
    Off,

    /// <summary>source × alpha + target × (1 − alpha).</summary>
    Alpha,

    /// <summary>source × alpha + target.</summary>
    Additive,

    /// <summary>source × target.</summary>
    Multiply,
}
