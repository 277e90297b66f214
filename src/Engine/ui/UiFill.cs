namespace Engine;

/// <summary>How a loader fits its picture into its box.</summary>
public enum UiFill
{
    /// <summary>The picture at its own size, placed by the alignment.</summary>
    None,

    /// <summary>Scaled uniformly to fit inside the box.</summary>
    Scale,

    /// <summary>Stretched to the box.</summary>
    ScaleFree,

    /// <summary>Scaled uniformly to cover the box.</summary>
    ScaleNoBorder,
}
