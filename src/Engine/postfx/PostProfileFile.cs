using System.Text.Json;

namespace Engine;

/// <summary>
/// The packaged form of a post-processing profile, a JSON file: {"name": text, "settings": [menu name, ...]}, each
/// entry naming a registered effect (such as "Builtin/Bloom") that the profile starts with, at its defaults.
/// </summary>
public static class PostProfileFile
{
    /// <summary>The profile described by JSON text; throws <see cref="FormatException"/> when the text is no such description.</summary>
    public static PostEffectProfile Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a profile is a JSON object");
            }

            var profile = new PostEffectProfile
            {
                Name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? string.Empty : string.Empty,
            };
            if (!root.TryGetProperty("settings", out var list))
            {
                return profile;
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("\"settings\" is not a list");
            }

            var known = PostEffectRegistry.All();
            foreach (var entry in list.EnumerateArray())
            {
                var menu = entry.ValueKind == JsonValueKind.String ? entry.GetString() : null;
                var info = known.Find(i => i.MenuItem == menu) ?? throw new FormatException("\"" + menu + "\" is no registered post effect");
                profile.AddSettings((PostEffectSettings)Activator.CreateInstance(info.Settings)!);
            }

            return profile;
        }
        catch (JsonException ex)
        {
            throw new FormatException("profile JSON: " + ex.Message);
        }
    }

    /// <summary>The profile at a path of the packaged resources folder, or null (a damaged file is logged).</summary>
    public static PostEffectProfile? LoadPackaged(string path) => PackagedResources.LoadParsed(path, "post-processing profile", Parse);
}
