namespace Engine;

/// <summary>A post effect found by <see cref="PostEffectRegistry"/>: its settings and renderer types and its registration.</summary>
public sealed record PostEffectInfo(Type Settings, Type Renderer, PostEffectEvent EventType, string MenuItem, bool AllowInSceneView);
