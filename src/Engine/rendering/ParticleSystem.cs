namespace Engine;

/// <summary>A particle emitter's place in the scene. This engine draws no particles; the component can be found and switched.</summary>
public sealed class ParticleSystem : Component
{
}
