using System.Numerics;
using Engine;

namespace Base.Resource;

/// <summary>A renderer's lightmap entry and the scale-offset of its coordinates into it.</summary>
public sealed class LightMapInfo
{
    public Renderer? render;
    public int lightMapIdx;
    public Vector4 lightMapScaleOffset = new(1, 1, 0, 0);

    /// <summary>Gives the renderer its lightmap entry, if it exists.</summary>
    internal void Apply()
    {
        if (render != null)
        {
            render.LightmapIndex = lightMapIdx;
            render.LightmapScaleOffset = lightMapScaleOffset;
        }
    }
}
