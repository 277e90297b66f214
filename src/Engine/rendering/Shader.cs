using System.Numerics;

namespace Engine;

/// <summary>
/// A named GLSL program of one or more passes, with the render queue that sorts its draws (below
/// <see cref="TransparentQueue"/> is opaque), default property values and the keywords it compiles variants for
/// (each enabled keyword becomes a "#define"). Immutable once made.
/// </summary>
public sealed class Shader
{
    /// <summary>The queue of ordinary opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Queues from here on are drawn after the opaque ones, back to front.</summary>
    public const int TransparentQueue = 2500;

    private readonly ShaderPass[] passes;
    private readonly Dictionary<string, MaterialValue> defaults;
    private readonly string[] keywords;

    public Shader(string name, IEnumerable<ShaderPass> passes, int renderQueue = GeometryQueue, IReadOnlyDictionary<string, MaterialValue>? defaults = null, IEnumerable<string>? keywords = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.passes = passes.ToArray();
        if (this.passes.Length == 0)
        {
            throw new ArgumentException("a shader needs at least one pass", nameof(passes));
        }

        RenderQueue = renderQueue;
        this.defaults = defaults == null ? new() : new Dictionary<string, MaterialValue>(defaults);
        this.keywords = keywords?.ToArray() ?? [];
    }

    public string Name { get; }

    public IReadOnlyList<ShaderPass> Passes => passes;

    public int PassCount => passes.Length;

    public int RenderQueue { get; }

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    /// <summary>The keywords this shader has variants for, in declared order.</summary>
    public IReadOnlyList<string> Keywords => keywords;

    /// <summary>The value a material reads for a property it has not set, if the shader gives one.</summary>
    public bool TryGetDefault(string property, out MaterialValue value) => defaults.TryGetValue(property, out value);

    /// <summary>The default values in no particular order.</summary>
    public IReadOnlyDictionary<string, MaterialValue> Defaults => defaults;

    /// <summary>The shader of this name in the running renderer's registry, or null.</summary>
    public static Shader? Find(string name) => RenderSystem.Current.Shaders.Find(name);

    /// <summary>A float default, for building default tables.</summary>
    public static KeyValuePair<string, MaterialValue> Float(string name, float value) => new(name, MaterialValue.FromFloat(value));

    /// <summary>A vector default.</summary>
    public static KeyValuePair<string, MaterialValue> Vector(string name, Vector4 value) => new(name, MaterialValue.FromVector(value));

    /// <summary>A colour default.</summary>
    public static KeyValuePair<string, MaterialValue> Colour(string name, Color value) => new(name, MaterialValue.FromColor(value));

    public override string ToString() => Name;
}
