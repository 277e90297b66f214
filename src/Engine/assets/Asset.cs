namespace Engine;

/// <summary>
/// Something loaded out of a bundle or the packaged resources folder: a name and a kind. An asset destroyed by
/// unloading its bundle with its objects compares equal to null, like every destroyed engine object.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) => Name = name ?? string.Empty;

    /// <summary>What kind of asset this is.</summary>
    public abstract AssetKind Kind { get; }

    /// <summary>Marks the asset as destroyed; holders then read it as missing.</summary>
    internal void Destroy() => IsDestroyed = true;
}
