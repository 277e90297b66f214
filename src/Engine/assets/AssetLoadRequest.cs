namespace Engine;

/// <summary>A queued load of one asset (by name, or by name and kind) or of every asset of a bundle.</summary>
public sealed class AssetLoadRequest : LoadOperation
{
    private readonly Bundle bundle;
    private readonly string? name;
    private readonly Type? type;
    private readonly bool all;

    internal AssetLoadRequest(Bundle bundle, string? name, Type? type, bool all)
    {
        this.bundle = bundle;
        this.name = name;
        this.type = type;
        this.all = all;
    }

    /// <summary>The asset asked for (the first of all of them for a load of all), or null.</summary>
    public Asset? Asset { get; private set; }

    /// <summary>Every asset loaded by a load of all; for a single load, the one asset or nothing.</summary>
    public Asset[] AllAssets { get; private set; } = [];

    private protected override long Run()
    {
        if (all)
        {
            AllAssets = bundle.LoadAllAssets();
            Asset = AllAssets.Length > 0 ? AllAssets[0] : null;
        }
        else
        {
            Asset = bundle.LoadAsset(name!, type);
            AllAssets = Asset is null ? [] : [Asset];
        }

        return bundle.StoredBytes(all ? null : name);
    }
}
