using Base.Resource;
using Engine;
using TATools;

/// <summary>The template reader that knows the engine's components and those of the presentation effects and scene holders.</summary>
public static class PresentationTemplates
{
    /// <summary>A new reader with every presentation component and record type allowed.</summary>
    public static TemplateReader Reader() => TemplateReader.WithEngineTypes()
        .Register(typeof(TemplateSceneHolder))
        .Register(typeof(TemplateSceneItemHolder))
        .Register(typeof(ShaderList))
        .Register(typeof(ActorAuraEffect))
        .Register(typeof(SM_TransRimShaderInOut))
        .Register(typeof(DissolveCtr))
        .Register(typeof(FadeInOut))
        .Register(typeof(UVAnim))
        .Register(typeof(UIShadow))
        .Register(typeof(EnvironmentLighting))
        .Register(typeof(SimpleBeamLight))
        .Register(typeof(SortingLayer))
        .Register(typeof(SelfRotate))
        .RegisterRecord(typeof(LightMapInfo))
        .RegisterRecord(typeof(DynamicSceneItem));
}
