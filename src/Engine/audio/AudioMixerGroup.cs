using System.Text.Json;

namespace Engine;

/// <summary>
/// A group of a mixer that audio sources route their output to. Packaged as a JSON file in the packaged resources
/// folder: {"mixer": name, "group": name, "parameters": {name: number, ...}}. Main thread only.
/// </summary>
public sealed class AudioMixerGroup : EngineObject
{
    public AudioMixerGroup(string name, AudioMixer mixer)
    {
        Name = name ?? string.Empty;
        Mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
    }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The group described by JSON text; throws <see cref="FormatException"/> when the text is no such description.</summary>
    public static AudioMixerGroup Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a mixer group is a JSON object");
            }

            var mixer = new AudioMixer(Text(root, "mixer"));
            if (root.TryGetProperty("parameters", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException("\"parameters\" is not an object");
                }

                foreach (var p in ps.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || p.Name.Length == 0)
                    {
                        throw new FormatException("parameter \"" + p.Name + "\" is not a named number");
                    }

                    mixer.Expose(p.Name, p.Value.GetSingle());
                }
            }

            return new AudioMixerGroup(Text(root, "group"), mixer);
        }
        catch (JsonException ex)
        {
            throw new FormatException("mixer group JSON: " + ex.Message);
        }
    }

    /// <summary>The group at a path of the packaged resources folder, or null (a damaged file is logged).</summary>
    public static AudioMixerGroup? LoadPackaged(string path) => PackagedResources.LoadParsed(path, "mixer group", Parse);

    /// <summary>The JSON description of a group, as <see cref="Parse"/> reads it.</summary>
    public static string ToJson(string mixer, string group, IReadOnlyDictionary<string, float> parameters)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("mixer", mixer);
            w.WriteString("group", group);
            w.WriteStartObject("parameters");
            foreach (var (name, value) in parameters)
            {
                w.WriteNumber(name, value);
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
}
