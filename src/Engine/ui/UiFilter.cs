namespace Engine;

/// <summary>A colour filter on an object and its children: every colour drawn is multiplied by <see cref="Tint"/>.</summary>
public sealed class UiFilter
{
    public UiFilter(Color tint) => Tint = tint;

    public Color Tint { get; set; }
}
