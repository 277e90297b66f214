using Engine;

namespace Base.StartUp;

/// <summary>What the table and script stores share: entering a bundle's text assets by name.</summary>
internal static class ByteBlocks
{
    /// <summary>Enters every text asset of the bundle (a later one replacing an earlier of its name), then unloads the bundle keeping the assets.</summary>
    internal static void EnterAll(Bundle bundle, Dictionary<string, byte[]> map)
    {
        foreach (var asset in bundle.LoadAllAssets())
        {
            if (asset is TextAsset text)
            {
                map[text.Name] = text.Bytes;
            }
        }

        bundle.Unload(false);
    }
}
