namespace Engine;

/// <summary>
/// A mixer: named float parameters that its groups' effects read. Only parameters the mixer exposes can be set;
/// setting another name reports false and changes nothing. Main thread only.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name) => Name = name ?? string.Empty;

    /// <summary>The names of the exposed parameters.</summary>
    public IEnumerable<string> ParameterNames => parameters.Keys;

    /// <summary>Exposes a parameter with its starting value (or resets it).</summary>
    public void Expose(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parameters[name] = value;
    }

    /// <summary>Sets an exposed parameter; false when the mixer has no parameter of that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name == null || !parameters.ContainsKey(name))
        {
            return false;
        }

        parameters[name] = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false when there is none of that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        return name != null && parameters.TryGetValue(name, out value);
    }
}
