namespace Engine;

/// <summary>Where the ambient light comes from. The lit shader treats the sky box as the three colours.</summary>
public enum AmbientMode
{
    Skybox = 0,

    /// <summary>Sky, equator and ground colours, blended by the surface's facing.</summary>
    Trilight = 1,

    /// <summary>The one ambient colour.</summary>
    Flat = 3,
    Custom = 4,
}
