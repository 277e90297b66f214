namespace Engine;

/// <summary>Which faces a shader pass leaves out.</summary>
public enum CullMode
{
    /// <summary>Faces turned away from the camera.</summary>
    Back,

    /// <summary>Faces turned towards the camera.</summary>
    Front,

    /// <summary>None: both sides are drawn.</summary>
    Off,
}
