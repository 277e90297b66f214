namespace Engine;

/// <summary>The kinds of call a <see cref="RecordingRenderDevice"/> records.</summary>
public enum RenderRecordKind
{
    SetTarget,
    Clear,
    SetView,
    DrawMesh,
    Blit,
    BeginSample,
    EndSample,
    Release,
}
