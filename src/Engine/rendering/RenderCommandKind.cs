namespace Engine;

/// <summary>The kinds of command a <see cref="CommandBuffer"/> holds.</summary>
public enum RenderCommandKind
{
    SetRenderTarget,
    ClearRenderTarget,
    DrawRenderer,
    Blit,
    BeginSample,
    EndSample,
}
