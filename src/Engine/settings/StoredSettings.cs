/*
 * Settings live as typed text entries in one static dictionary guarded by a single lock. Reads,
 * writes and deletes all reach it through Entries(), which loads the file on first use and again
 * once the data folder path has changed. Save writes the whole dictionary as JSON, mapping each
 * key to a kind name and a text. Numbers are formatted and parsed with the invariant culture, so
 * the file does not depend on the machine's locale.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value preferences kept in one file of the data folder. A key holds one value of one kind; reading it as
/// another kind gives the default. Changes live in memory until <see cref="Save"/> (the frame loop also saves
/// at quit). The file is replaced atomically: a crash leaves the old or the new content.
/// </summary>
public static class StoredSettings
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "settings.json";

    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? entries;
    /// <summary>
    /// Path the entries were loaded for. When the data folder changes, the mismatch makes Entries()
    /// load again, and unsaved changes are dropped.
    /// </summary>
    private static string? loadedFrom;

    /// <summary>
    /// The member names are written to the file and parsed back on load, so renaming one makes
    /// stored entries of that kind get skipped.
    /// </summary>
    private enum Kind
    {
        Int,
        Float,
        Text,
    }

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Entries().ContainsKey(key);
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            // The parse finds valid text, since an Int entry comes either from SetInt or from a
            // load that Valid has checked.
            return Entries().TryGetValue(key, out var e) && e.Kind == Kind.Int
                ? int.Parse(e.Value, CultureInfo.InvariantCulture)
                : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Entries().TryGetValue(key, out var e) && e.Kind == Kind.Float
                ? float.Parse(e.Value, CultureInfo.InvariantCulture)
                : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Entries().TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Value : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The R format round-trips: 0.1f is stored as "0.1" and parses back to the same float.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Null is stored as empty text, so HasKey is true afterwards.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.Text, value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            Entries().Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Entries().Clear();
        }
    }

    /// <summary>Writes every value to the settings file.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            var path = FilePath();
            var doc = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var (key, e) in Entries())
            {
                // SetInt("volume", 7) ends up in the file as "volume":["Int","7"].
                doc[key] = new[] { e.Kind.ToString(), e.Value };
            }

            try
            {
                AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(doc));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The values stay in memory, so a later Save can try again.
                EngineLog.Warning("stored settings could not be saved: " + ex.Message);
            }
        }
    }

    /// <summary>Forgets the in-memory values so the next read loads the file of the current data folder.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            entries = null;
            loadedFrom = null;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Entries()[key] = entry;
        }
    }

    private static string FilePath() => Path.Combine(Platform.DataFolder, FileName);

    /// <summary>
    /// Call only while holding Gate: it may replace the static fields, and it returns the live
    /// dictionary, not a copy.
    /// </summary>
    private static Dictionary<string, Entry> Entries()
    {
        var path = FilePath();
        if (entries != null && loadedFrom == path)
        {
            return entries;
        }

        // Assigned before the read, so a missing or unreadable file leaves an empty store that is
        // kept while the path stays the same.
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        loadedFrom = path;
        if (!File.Exists(path))
        {
            return entries;
        }

        try
        {
            var doc = JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllBytes(path));
            foreach (var (key, pair) in doc ?? new())
            {
                // Checked per entry: ["Int","abc"] is skipped while the other keys still load.
                if (pair is { Length: 2 } && Enum.TryParse<Kind>(pair[0], out var kind) && Valid(kind, pair[1]))
                {
                    entries[key] = new Entry(kind, pair[1]);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            EngineLog.Warning("stored settings file is damaged and was ignored: " + ex.Message);
        }

        return entries;
    }

    private static bool Valid(Kind kind, string value) => kind switch
    {
        Kind.Int => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        Kind.Float => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        _ => value != null,
    };

    private readonly record struct Entry(Kind Kind, string Value);
}
