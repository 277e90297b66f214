namespace Engine;

/// <summary>
/// One recorded device call. <see cref="Values"/> is a copy of the material's values as they were at the call, when the
/// recorder keeps them.
/// </summary>
public sealed record RenderRecord(
    RenderRecordKind Kind,
    RenderTexture? Target = null,
    object? Source = null,
    MeshDraw? Draw = null,
    Material? Material = null,
    int Pass = 0,
    Color Color = default,
    string? Name = null,
    IReadOnlyDictionary<string, MaterialValue>? Values = null,
    Rect? ScreenRect = null);
