using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A loaded bundle: a named set of assets read from a file (also at an offset inside a bigger file), a stream or
/// memory, in the format of <see cref="BundleFormat"/>. Main thread only.
/// <para>
/// Loading reads the whole bundle and checks it; damaged or truncated bytes give a logged error and no bundle.
/// A bundle is known by the name it records: while one of that name is loaded, another load of it fails with a
/// logged error and no bundle. A synchronous load of a file whose queued load is still waiting runs that queued
/// load at once and returns its bundle; the queued request then reports the same bundle.
/// </para>
/// Assets are made on first load and kept: loading the same asset again returns the same object.
/// </summary>
public sealed class Bundle
{
    private static readonly Dictionary<string, Bundle> LoadedByName = new(StringComparer.Ordinal);

    private readonly byte[] data;
    private readonly BundleEntry[] entries;
    private readonly Dictionary<string, int>? firstByName;
    private readonly Asset?[] assets;
    private IDisposable? owned;

    private Bundle(string name, byte[] data, BundleEntry[] entries, Dictionary<string, int>? firstByName)
    {
        Name = name;
        this.data = data;
        this.entries = entries;
        this.firstByName = firstByName;
        assets = new Asset?[entries.Length];
    }

    /// <summary>The name the bundle records.</summary>
    public string Name { get; }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Number of assets the bundle lists.</summary>
    public int AssetCount => entries.Length;

    /// <summary>The bundle's size in bytes.</summary>
    public int Length => data.Length;

    /// <summary>Number of assets made from the stored bytes so far (each is made on its first load).</summary>
    internal int MadeAssetCount
    {
        get
        {
            var n = 0;
            foreach (var a in assets)
            {
                n += a is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>Number of bundles loaded now.</summary>
    public static int LoadedCount => LoadedByName.Count;

    /// <summary>Loads a bundle from a file, starting at a byte offset; null (and a logged error) when that fails.</summary>
    public static Bundle? LoadFromFile(string path, long offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var fullPath = BundleSource.FullPath(path);
        var waiting = AssetLoadQueue.TakeOverFileLoad(fullPath, offset);
        return waiting != null ? waiting.Bundle : Open(BundleSource.FullFile(fullPath, offset), out _);
    }

    /// <summary>Queues a load of a bundle from a file at a byte offset; it finishes on a later frame.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path, long offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Queue(BundleSource.File(path, offset));
    }

    /// <summary>Loads a bundle from memory (the bundle's bytes are copied); null when that fails.</summary>
    public static Bundle? LoadFromMemory(ReadOnlyMemory<byte> bytes) => Open(BundleSource.FromMemory(bytes), out _);

    /// <summary>Queues a load from memory; the memory must stay unchanged until the request is done.</summary>
    public static BundleLoadRequest LoadFromMemoryAsync(ReadOnlyMemory<byte> bytes) => Queue(BundleSource.FromMemory(bytes));

    /// <summary>Loads a bundle from a stream's current position; the stream is left open after the bundle's bytes.</summary>
    public static Bundle? LoadFromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Open(BundleSource.FromStream(stream), out _);
    }

    /// <summary>Queues a load from a stream; the stream must stay open until the request is done.</summary>
    public static BundleLoadRequest LoadFromStreamAsync(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Queue(BundleSource.FromStream(stream));
    }

    /// <summary>
    /// Loads a bundle from a stream that the bundle then owns: the stream is disposed when the bundle is unloaded,
    /// or at once when no bundle loads from it.
    /// </summary>
    public static Bundle? LoadFromOwnedStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bundle = LoadFromStream(stream);
        Own(bundle, stream);
        return bundle;
    }

    /// <summary>Queues a load from a stream that the bundle then owns (see <see cref="LoadFromOwnedStream"/>).</summary>
    public static BundleLoadRequest LoadFromOwnedStreamAsync(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var request = new BundleLoadRequest(BundleSource.FromStream(stream), stream);
        AssetLoadQueue.Enqueue(request);
        return request;
    }

    /// <summary>Hands a stream to the bundle that loaded from it, or disposes it when none did.</summary>
    internal static void Own(Bundle? bundle, Stream stream)
    {
        if (bundle == null)
        {
            stream.Dispose();
            return;
        }

        bundle.owned = stream;
    }

    /// <summary>The bundles loaded now.</summary>
    public static List<Bundle> GetAllLoaded() => new(LoadedByName.Values);

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in GetAllLoaded())
        {
            b.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>True when the bundle lists an asset of that name.</summary>
    public bool Contains(string name) => name != null && First(name) >= 0;

    /// <summary>The names of the listed assets, in table order (a name listed for two kinds appears twice).</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            names[i] = entries[i].Name;
        }

        return names;
    }

    /// <summary>The first asset of that name, of any kind; null when there is none.</summary>
    public Asset? LoadAsset(string name) => LoadAsset(name, AssetKind.None);

    /// <summary>The asset of that name and of the kind a type stands for (any kind for null or <see cref="Asset"/>).</summary>
    public Asset? LoadAsset(string name, Type? type)
    {
        if (!AssetTypes.TryGetKind(type, out var kind))
        {
            EngineLog.Error("bundle \"" + Name + "\": " + type + " is not an asset type");
            return null;
        }

        return LoadAsset(name, kind);
    }

    /// <summary>The asset of that name and type; null when there is none.</summary>
    public T? LoadAsset<T>(string name)
        where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name and kind (<see cref="AssetKind.None"/>: the first of any kind); null when there is none.</summary>
    public Asset? LoadAsset(string name, AssetKind kind)
    {
        if (!CheckLoaded() || name is null)
        {
            return null;
        }

        var index = Find(name, kind);
        return index < 0 ? null : Get(index);
    }

    /// <summary>Every asset of the bundle, in table order; those that cannot be read are left out (and logged).</summary>
    public Asset[] LoadAllAssets()
    {
        if (!CheckLoaded())
        {
            return [];
        }

        var list = new List<Asset>(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            var a = Get(i);
            if (a is not null)
            {
                list.Add(a);
            }
        }

        return list.ToArray();
    }

    /// <summary>Queues a load of the first asset of that name.</summary>
    public AssetLoadRequest LoadAssetAsync(string name) => LoadAssetAsync(name, null);

    /// <summary>Queues a load of the asset of that name and type.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type? type)
    {
        ArgumentNullException.ThrowIfNull(name);
        var request = new AssetLoadRequest(this, name, type, false);
        AssetLoadQueue.Enqueue(request);
        return request;
    }

    /// <summary>Queues a load of every asset of the bundle.</summary>
    public AssetLoadRequest LoadAllAssetsAsync()
    {
        var request = new AssetLoadRequest(this, null, null, true);
        AssetLoadQueue.Enqueue(request);
        return request;
    }

    /// <summary>
    /// Releases the bundle, so a bundle of its name can be loaded again. With <paramref name="unloadAllLoadedObjects"/>
    /// the assets loaded from it are destroyed too (they then read as missing); otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
        {
            return;
        }

        IsLoaded = false;
        owned?.Dispose();
        owned = null;
        if (LoadedByName.TryGetValue(Name, out var current) && ReferenceEquals(current, this))
        {
            LoadedByName.Remove(Name);
        }

        if (!unloadAllLoadedObjects)
        {
            return;
        }

        for (var i = 0; i < assets.Length; i++)
        {
            assets[i]?.Destroy();
            assets[i] = null;
        }
    }

    public override string ToString() => "bundle \"" + Name + "\"";

    /// <summary>Reads, checks and registers a bundle; logs and returns null on any failure.</summary>
    internal static Bundle? Open(BundleSource source, out long bytesRead)
    {
        bytesRead = 0;
        Bundle bundle;
        try
        {
            var bytes = source.Read();
            bytesRead = bytes.Length;
            var name = BundleFormat.ReadTable(bytes, out var entries, out var firstByName);
            bundle = new Bundle(name, bytes, entries, firstByName);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            EngineLog.Error("bundle file not found: " + source.Describe());
            return null;
        }
        catch (BundleFormatException ex)
        {
            EngineLog.Error("damaged bundle in " + source.Describe() + ": " + ex.Message);
            return null;
        }
        catch (Exception ex)
        {
            EngineLog.Error("bundle load failed from " + source.Describe() + ": " + ex.GetType().Name + ": " + ex.Message);
            return null;
        }

        // One look-up finds a bundle of the name or makes the new one's entry.
        ref var registered = ref CollectionsMarshal.GetValueRefOrAddDefault(LoadedByName, bundle.Name, out var already);
        if (already)
        {
            EngineLog.Error("bundle \"" + bundle.Name + "\" from " + source.Describe() + " is already loaded; unload it before loading it again");
            return null;
        }

        registered = bundle;
        return bundle;
    }

    /// <summary>The stored bytes of the first asset of a name, or of all assets for null (the cost of a load).</summary>
    internal long StoredBytes(string? name)
    {
        if (name == null)
        {
            return data.Length;
        }

        var i = First(name);
        return i >= 0 ? entries[i].Length : 0;
    }

    /// <summary>The stored bytes of an asset, without a copy.</summary>
    internal ReadOnlySpan<byte> Payload(int index) => data.AsSpan(entries[index].Offset, entries[index].Length);

    /// <summary>The index of the asset of a name and kind (None: the first of any kind), or -1.</summary>
    internal int Find(string name, AssetKind kind)
    {
        for (var i = First(name); i >= 0; i = entries[i].NextSameName)
        {
            if (kind == AssetKind.None || entries[i].Kind == kind)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The asset of a table row, made on first use.</summary>
    internal Asset? Get(int index)
    {
        var made = assets[index];
        if (made is not null)
        {
            return made;
        }

        var entry = entries[index];
        try
        {
            made = AssetDecoder.Decode(this, entry.Kind, entry.Name, Payload(index));
        }
        catch (BundleFormatException ex)
        {
            EngineLog.Error("bundle \"" + Name + "\": asset \"" + entry.Name + "\" is damaged: " + ex.Message);
            return null;
        }

        if (made is null)
        {
            EngineLog.Error("bundle \"" + Name + "\": no reader for asset \"" + entry.Name + "\" of kind " + entry.Kind);
            return null;
        }

        assets[index] = made;
        return made;
    }

    internal static void ResetForTests() => LoadedByName.Clear();

    /// <summary>The first table row of a name, or -1.</summary>
    private int First(string name)
    {
        if (firstByName == null)
        {
            return BundleFormat.FirstRow(entries, name);
        }

        return firstByName.TryGetValue(name, out var i) ? i : -1;
    }

    private static BundleLoadRequest Queue(BundleSource source)
    {
        var request = new BundleLoadRequest(source);
        AssetLoadQueue.Enqueue(request);
        return request;
    }

    private bool CheckLoaded()
    {
        if (IsLoaded)
        {
            return true;
        }

        EngineLog.Error("bundle \"" + Name + "\" is unloaded; its assets can no longer be loaded");
        return false;
    }
}
