namespace Engine;

/// <summary>One lightmap entry: the colour map, and the direction and shadow-mask maps where there are any.</summary>
public sealed record LightmapData(Texture? Color, Texture? Direction, Texture? ShadowMask);
