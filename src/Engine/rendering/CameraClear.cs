namespace Engine;

/// <summary>What a camera clears its picture to before drawing.</summary>
public enum CameraClear
{
    /// <summary>The background colour and depth.</summary>
    Color,

    /// <summary>Depth only: the cameras below show through.</summary>
    DepthOnly,

    /// <summary>Nothing: the cameras below show through.</summary>
    Nothing,
}
