namespace Engine;

/// <summary>Size limits of a control in the automatic layout; 0 leaves a limit unset.</summary>
public readonly record struct GuiSize(float MinWidth = 0, float MinHeight = 0, float MaxWidth = 0, float MaxHeight = 0)
{
    /// <summary>At least this wide and this high.</summary>
    public static GuiSize AtLeast(float width, float height) => new(width, height);

    /// <summary>Applies the limits: the maximum first, then the minimum, which wins.</summary>
    public float ClampWidth(float width) => Math.Max(MinWidth, MaxWidth > 0 ? Math.Min(width, MaxWidth) : width);

    /// <summary>Applies the limits: the maximum first, then the minimum, which wins.</summary>
    public float ClampHeight(float height) => Math.Max(MinHeight, MaxHeight > 0 ? Math.Min(height, MaxHeight) : height);
}
