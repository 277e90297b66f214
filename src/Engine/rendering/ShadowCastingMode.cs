namespace Engine;

/// <summary>Whether a renderer casts shadows. Stored only: this renderer draws no shadows.</summary>
public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}
