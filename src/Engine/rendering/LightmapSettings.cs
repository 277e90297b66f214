namespace Engine;

/// <summary>The lightmaps of the scene, indexed by each renderer's lightmap index. Main thread only.</summary>
public sealed class LightmapSettings
{
    private LightmapData[] lightmaps = [];
    private LightmapsMode mode = LightmapsMode.NonDirectional;

    /// <summary>Raised with "Lightmaps" or "Mode" after each write.</summary>
    public event Action<string>? Written;

    /// <summary>The entries; setting takes a copy of the array.</summary>
    public LightmapData[] Lightmaps
    {
        get => (LightmapData[])lightmaps.Clone();
        set
        {
            lightmaps = value == null ? [] : (LightmapData[])value.Clone();
            Written?.Invoke(nameof(Lightmaps));
        }
    }

    public int Count => lightmaps.Length;

    public LightmapsMode Mode
    {
        get => mode;
        set
        {
            mode = value;
            Written?.Invoke(nameof(Mode));
        }
    }

    /// <summary>The colour map of an entry, or null for an index outside the list.</summary>
    public Texture? ColorAt(int index) => (uint)index < (uint)lightmaps.Length && lightmaps[index].Color is { IsDestroyed: false } t ? t : null;
}
