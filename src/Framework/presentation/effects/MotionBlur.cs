using Engine;

namespace TATools;

/// <summary>A blur of the picture towards <see cref="BaseScreenEffect.center"/>, its colour channels split apart by <see cref="splitChannel"/>.</summary>
public sealed class MotionBlur : BaseScreenEffect
{
    public const string Shader = "QwixShaderLib/PostPrecessing/CustomMotionBlur";

    /// <summary>The keyword that splits the colour channels.</summary>
    public const string SplitKeyword = "_SPLIT_COLOR_CHANNEL_ON";

    /// <summary>A split at or below this is none.</summary>
    private const float SplitAbove = 0.0001f;

    public float size = 0.01f;
    public int samplerCount = 4;
    public float splitChannel = 1f;

    public override string ShaderPath => Shader;

    public override void RefreshEffect(Material material)
    {
        base.RefreshEffect(material);
        material.SetFloat("_Size", size);
        material.SetInt("_SamplerCount", samplerCount);
        material.SetFloat("_SplitChannel", splitChannel);
        if (splitChannel > SplitAbove)
        {
            material.EnableKeyword(SplitKeyword);
        }
        else
        {
            material.DisableKeyword(SplitKeyword);
        }
    }
}
