namespace PostFxExtend;

/// <summary>The shaders the custom post effects draw with.</summary>
public static class PostFxShaderNames
{
    public const string RadialBlur = "Hidden/VFX/Screen/RadialBlurHLSL";
    public const string GlitchRGBSplit = "Hidden/VFX/Screen/GlitchRGBSplitHLSL";
}
