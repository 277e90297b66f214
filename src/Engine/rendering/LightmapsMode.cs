namespace Engine;

/// <summary>How lightmaps are used: colour alone, or colour with the direction map.</summary>
public enum LightmapsMode
{
    NonDirectional,
    CombinedDirectional,
}
