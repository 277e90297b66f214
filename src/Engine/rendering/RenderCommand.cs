namespace Engine;

/// <summary>One recorded command of a <see cref="CommandBuffer"/>; only the fields of its kind are set.</summary>
public readonly record struct RenderCommand(
    RenderCommandKind Kind,
    RenderTexture? Target = null,
    object? Source = null,
    Renderer? Renderer = null,
    Material? Material = null,
    int SubMesh = 0,
    int Pass = 0,
    bool ClearDepth = false,
    bool ClearColor = false,
    Color Color = default,
    string? Name = null);
