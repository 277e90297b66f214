using System.Numerics;

namespace Engine;

/// <summary>
/// A shader with property values and enabled keywords. Reads of a property it has not set give the shader's default,
/// else zero (white for colours, none for textures). Textures are <see cref="Texture"/>s or <see cref="RenderTexture"/>s;
/// a texture's scale and offset live in the vector property named after it with "_ST". Main thread only.
/// </summary>
public sealed class Material : Asset
{
    private static readonly Vector4 IdentityScaleOffset = new(1, 1, 0, 0);

    private readonly Dictionary<string, MaterialValue> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private Shader shader;

    public Material(Shader shader)
        : base(shader?.Name ?? string.Empty)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy of another material: its shader, values, keywords and name.</summary>
    public Material(Material source)
        : base(source?.Name ?? string.Empty)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        CopyPropertiesFrom(source);
    }

    public override AssetKind Kind => AssetKind.Material;

    /// <summary>The shader; changing it keeps the values.</summary>
    public Shader Shader
    {
        get => shader;
        set
        {
            shader = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>The values set on this material, without the shader's defaults.</summary>
    public IReadOnlyDictionary<string, MaterialValue> Values => values;

    /// <summary>The enabled keywords.</summary>
    public IReadOnlySet<string> Keywords => keywords;

    /// <summary>Goes up with every change.</summary>
    public int Version { get; private set; }

    /// <summary>The shader's render queue.</summary>
    public int RenderQueue => shader.RenderQueue;

    /// <summary>Not used by this engine; kept for callers that set it.</summary>
    public int HideFlags { get; set; }

    public Texture? MainTexture
    {
        get => GetTexture(ShaderUniforms.MainTex) as Texture;
        set => SetTexture(ShaderUniforms.MainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(ShaderUniforms.MainTex);
        set => SetTextureOffset(ShaderUniforms.MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(ShaderUniforms.MainTex);
        set => SetTextureScale(ShaderUniforms.MainTex, value);
    }

    /// <summary>True when the material or its shader has the property.</summary>
    public bool HasProperty(string name) => values.ContainsKey(name) || shader.TryGetDefault(name, out _);

    public void SetFloat(string name, float value) => Set(name, MaterialValue.FromFloat(value));

    public void SetInt(string name, int value) => Set(name, MaterialValue.FromInt(value));

    public void SetVector(string name, Vector4 value) => Set(name, MaterialValue.FromVector(value));

    public void SetColor(string name, Color value) => Set(name, MaterialValue.FromColor(value));

    /// <summary>Sets a texture: a <see cref="Texture"/>, a <see cref="RenderTexture"/> or null.</summary>
    public void SetTexture(string name, object? texture)
    {
        if (texture is not null and not Texture and not RenderTexture)
        {
            throw new ArgumentException("a material texture is a Texture or a RenderTexture, not " + texture.GetType().Name, nameof(texture));
        }

        Set(name, MaterialValue.FromTexture(texture));
    }

    public float GetFloat(string name) => Get(name).Vector.X;

    public int GetInt(string name) => (int)Get(name).Vector.X;

    public Vector4 GetVector(string name) => Get(name).Vector;

    /// <summary>The colour; white when neither the material nor the shader has one.</summary>
    public Color GetColor(string name) => TryGet(name, out var v) ? v.Color : Color.White;

    /// <summary>The texture (a <see cref="Texture"/> or a <see cref="RenderTexture"/>), or null.</summary>
    public object? GetTexture(string name)
    {
        var t = Get(name).Texture;
        return t is EngineObject { IsDestroyed: true } ? null : t;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetScaleOffset(name);
        SetVector(name + ShaderUniforms.ScaleOffsetSuffix, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetScaleOffset(name);
        SetVector(name + ShaderUniforms.ScaleOffsetSuffix, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetScaleOffset(name);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetScaleOffset(name);
        return new Vector2(st.Z, st.W);
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Takes every value and keyword of another material, replacing those of this one; the shader stays.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
        {
            return;
        }

        values.Clear();
        foreach (var kv in source.values)
        {
            values[kv.Key] = kv.Value;
        }

        keywords.Clear();
        keywords.UnionWith(source.keywords);
        Version++;
    }

    /// <summary>Forgets every value and keyword.</summary>
    public void ClearValues()
    {
        if (values.Count == 0 && keywords.Count == 0)
        {
            return;
        }

        values.Clear();
        keywords.Clear();
        Version++;
    }

    /// <summary>Marks the material destroyed.</summary>
    public new void Destroy() => IsDestroyed = true;

    /// <summary>The value the material draws with: its own, else the shader's default.</summary>
    public bool TryGet(string name, out MaterialValue value) => values.TryGetValue(name, out value) || shader.TryGetDefault(name, out value);

    private MaterialValue Get(string name) => TryGet(name, out var v) ? v : default;

    private Vector4 GetScaleOffset(string name) =>
        TryGet(name + ShaderUniforms.ScaleOffsetSuffix, out var v) ? v.Vector : IdentityScaleOffset;

    private void Set(string name, MaterialValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        values[name] = value;
        Version++;
    }
}
