namespace Engine;

/// <summary>A list of post-effect settings, at most one of each type, run in list order within their stage.</summary>
public sealed class PostEffectProfile
{
    public string Name { get; set; } = string.Empty;

    public List<PostEffectSettings> Settings { get; } = new();

    /// <summary>Adds settings of a type (or returns those already there).</summary>
    public T AddSettings<T>() where T : PostEffectSettings, new()
    {
        if (TryGetSettings<T>(out var existing))
        {
            return existing;
        }

        var s = new T();
        Settings.Add(s);
        return s;
    }

    /// <summary>Adds settings, replacing those of the same type.</summary>
    public void AddSettings(PostEffectSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings.RemoveAll(s => s.GetType() == settings.GetType());
        Settings.Add(settings);
    }

    public bool TryGetSettings<T>(out T settings) where T : PostEffectSettings
    {
        foreach (var s in Settings)
        {
            if (s is T t)
            {
                settings = t;
                return true;
            }
        }

        settings = null!;
        return false;
    }

    public bool HasSettings<T>() where T : PostEffectSettings => TryGetSettings<T>(out _);

    public void RemoveSettings<T>() where T : PostEffectSettings => Settings.RemoveAll(s => s is T);

    public void Clear() => Settings.Clear();
}
