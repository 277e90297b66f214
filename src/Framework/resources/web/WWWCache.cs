using System.Text.Json;
using Engine;

namespace Base;

/// <summary>
/// The web loader's disk cache: bodies in the cache folder under their file name, listed in "Qwix.Qwix", a JSON
/// array of {"name", "ver"} objects (with "url" and "size" beside them). A body is written to a temporary file and
/// renamed on a pool thread, and listed only once that write has completed; a hit needs the listed version and
/// address and a file of the listed size. A list that cannot be read is deleted. Main thread, except the body writes.
/// </summary>
internal sealed class WWWCache
{
    internal const string ListWriteFailedText = "WWWLoader cache 写文件失败";
    internal const string WriteFailedText = "WWWLoader 写文件失败 ";
    internal const string DamagedListText = "the web cache list is damaged and was deleted: ";

    private const string NameKey = "name";
    private const string VerKey = "ver";
    private const string UrlKey = "url";
    private const string SizeKey = "size";

    private readonly Dictionary<string, WWWCacheEntry> cacheVersionMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> writing = new(StringComparer.Ordinal);
    private bool folderMade;

    internal WWWCache(string cachePath, string listName, int maxEntries)
    {
        CachePath = cachePath;
        ListPath = cachePath + listName;
        MaxEntries = maxEntries;
    }

    /// <summary>The cache folder, ending in "/".</summary>
    internal string CachePath { get; }

    /// <summary>The list file.</summary>
    internal string ListPath { get; }

    /// <summary>Most listed entries; one more clears the cache.</summary>
    internal int MaxEntries { get; }

    /// <summary>Listed entries by file name.</summary>
    internal IReadOnlyDictionary<string, WWWCacheEntry> Entries => cacheVersionMap;

    /// <summary>Body writes still running.</summary>
    internal int WritesInFlight => writing.Count;

    /// <summary>
    /// The cache key of an address: its last path segment before the first "?"; null when that is no plain file
    /// name (empty, "." or "..", or holding a character a file name cannot), which is never cached.
    /// </summary>
    internal static string? KeyOf(string address)
    {
        var end = address.IndexOf('?', StringComparison.Ordinal);
        var path = end < 0 ? address.AsSpan() : address.AsSpan(0, end);
        var key = path[(path.LastIndexOf('/') + 1)..];
        return IsPlainName(key) ? key.ToString() : null;
    }

    /// <summary>Makes the folder and reads the list when the map is empty. A list that cannot be read is deleted.</summary>
    internal void Load()
    {
        if (!folderMade)
        {
            try
            {
                Directory.CreateDirectory(CachePath);
                folderMade = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debuger.Err(ListWriteFailedText, ex.Message);
                return;
            }
        }

        if (cacheVersionMap.Count > 0 || !File.Exists(ListPath))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(ListPath));
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new JsonException("not an array");
            }

            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Object && Text(item, NameKey) is { } name && IsPlainName(name))
                {
                    var size = item.TryGetProperty(SizeKey, out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out var n) ? n : -1;
                    cacheVersionMap[name] = new WWWCacheEntry(Text(item, VerKey) ?? string.Empty, Text(item, UrlKey) ?? string.Empty, size);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            cacheVersionMap.Clear();
            Debuger.Err(DamagedListText + ex.Message);
            Delete(ListPath);
        }
    }

    /// <summary>The cached file that answers this request, or null: same version and address, a file of the listed size, no write running.</summary>
    internal string? Hit(string key, string version, string url)
    {
        if (!cacheVersionMap.TryGetValue(key, out var entry) || entry.Version != version || entry.Url != url || writing.Contains(key))
        {
            return null;
        }

        var path = CachePath + key;
        var file = new FileInfo(path);
        return file.Exists && file.Length == entry.Size ? path : null;
    }

    /// <summary>
    /// Stores a body: its old listing goes at once, the new file is written on a pool thread, and it is listed
    /// when that write has completed (on the main thread). A key whose write is still running keeps that write.
    /// </summary>
    internal void Store(string key, string version, string url, byte[] body)
    {
        if (!writing.Add(key))
        {
            return;
        }

        if (cacheVersionMap.Remove(key))
        {
            Save();
        }

        var path = CachePath + key;
        var size = body.LongLength;
        _ = Task.Run(() =>
        {
            var written = false;
            try
            {
                AtomicFile.WriteAllBytes(path, body, false);
                written = true;
            }
            catch (Exception ex)
            {
                Debuger.Err(WriteFailedText + ex.Message);
            }

            MainThread.Post(() => Written(key, new WWWCacheEntry(version, url, size), written));
        });
    }

    /// <summary>Forgets a listed body and deletes its file.</summary>
    internal void Drop(string key)
    {
        Delete(CachePath + key);
        if (cacheVersionMap.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Writes the list (atomically); then clears the whole cache when it lists more than <see cref="MaxEntries"/>.</summary>
    internal void Save()
    {
        if (cacheVersionMap.Count == 0)
        {
            Delete(ListPath);
            return;
        }

        try
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartArray();
                foreach (var (name, entry) in cacheVersionMap)
                {
                    json.WriteStartObject();
                    json.WriteString(NameKey, name);
                    json.WriteString(VerKey, entry.Version);
                    json.WriteString(UrlKey, entry.Url);
                    json.WriteNumber(SizeKey, entry.Size);
                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }

            AtomicFile.WriteAllBytes(ListPath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(ListWriteFailedText, ex.Message);
        }

        if (cacheVersionMap.Count > MaxEntries)
        {
            Clear();
        }
    }

    /// <summary>Reads the list, deletes it and every listed file, and forgets them all.</summary>
    internal void Clear()
    {
        Load();
        Delete(ListPath);
        foreach (var name in cacheVersionMap.Keys)
        {
            Delete(CachePath + name);
        }

        cacheVersionMap.Clear();
    }

    private void Written(string key, WWWCacheEntry entry, bool written)
    {
        writing.Remove(key);
        if (written)
        {
            cacheVersionMap[key] = entry;
            Save();
        }
    }

    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static bool IsPlainName(ReadOnlySpan<char> name) =>
        name.Length > 0 && !name.SequenceEqual(".") && !name.SequenceEqual("..") &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny('\\', ':') < 0;

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(ListWriteFailedText, ex.Message);
        }
    }
}
