using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The configuration tables for the game assembly, by name: the review-mode section's table first, then the forced
/// update's (".bbytes" in the forced-files index), then the packaged table bundle "cb_pkg_tkq_.bytes" of the
/// built-in container. The bytes are handed out as they are; the game assembly reads them. Main thread.
/// </summary>
public sealed class ConfigManager
{
    internal const string NoTablesText = "没有配置表";

    private static ConfigManager? singleton;

    private readonly Dictionary<string, byte[]> byteMap = new(StringComparer.Ordinal);

    private ConfigManager()
    {
    }

    /// <summary>The one table store, made on first use.</summary>
    public static ConfigManager Singleton => singleton ??= new ConfigManager();

    /// <summary>
    /// Enters every table of the packaged bundle when none is entered yet (all again with <paramref name="forceReload"/>),
    /// then lays the forced tables over them. Without a packaged bundle the error is logged and no overlay is applied.
    /// </summary>
    public void LoadBeans(bool forceReload)
    {
        if (forceReload)
        {
            byteMap.Clear();
        }

        if (byteMap.Count == 0)
        {
            var bundle = BibManager.Singleton.LoadBundle(PathUtil.ConfigBundleName);
            if (bundle == null)
            {
                Debuger.Err(NoTablesText);
                return;
            }

            ByteBlocks.EnterAll(bundle, byteMap);
        }

        ForceManager.Singleton.LoadBean(Enter);
    }

    /// <summary>The section's table of the name, else the entered one, else null; never loads anything.</summary>
    public byte[]? GetData(string name) =>
        AbcManager.Singleton.GetBean(name) ?? (name != null && byteMap.TryGetValue(name, out var bytes) ? bytes : null);

    /// <summary>Like <see cref="GetData"/>, entering the table first when it is missing: from the forced tables, else from the packaged bundle.</summary>
    public byte[]? LoadBean(string name)
    {
        if (name == null)
        {
            return null;
        }

        if (AbcManager.Singleton.GetBean(name) is { } section)
        {
            return section;
        }

        if (!byteMap.ContainsKey(name))
        {
            ForceManager.Singleton.LoadBean(Enter);
            if (!byteMap.ContainsKey(name))
            {
                var bundle = BibManager.Singleton.LoadBundle(PathUtil.ConfigBundleName);
                if (bundle == null)
                {
                    return null;
                }

                if (bundle.LoadAsset(name, typeof(TextAsset)) is TextAsset asset)
                {
                    byteMap[name] = asset.Bytes;
                }

                bundle.Unload(false);
            }
        }

        return byteMap.GetValueOrDefault(name);
    }

    /// <summary>Forgets every entered table.</summary>
    public void Clear() => byteMap.Clear();

    internal static void ResetForTests() => singleton = null;

    private void Enter(string name, byte[] bytes) => byteMap[name] = bytes;
}
