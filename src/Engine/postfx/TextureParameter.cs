namespace Engine;

/// <summary>A texture post-effect setting.</summary>
public sealed class TextureParameter : ParameterOverride<Texture?>
{
}
