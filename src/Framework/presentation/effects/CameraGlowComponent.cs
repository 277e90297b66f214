using Engine;

/// <summary>The glow effect of a camera; the screen effects only switch it on and off.</summary>
[TemplateComponent("CameraGlowComponent")]
public sealed class CameraGlowComponent : Component
{
}
