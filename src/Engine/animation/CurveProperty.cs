namespace Engine;

/// <summary>The transform value a curve animates. The numbers are stored in animation sets and never change.</summary>
public enum CurveProperty : byte
{
    /// <summary>Local position (x, y, z).</summary>
    Position = 1,

    /// <summary>Local rotation as a quaternion (x, y, z, w), blended along the shorter arc.</summary>
    Rotation = 2,

    /// <summary>Local scale (x, y, z).</summary>
    Scale = 3,
}
