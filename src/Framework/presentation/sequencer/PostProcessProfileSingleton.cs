using Engine;

/// <summary>The shared post-processing profile, loaded once from the packaged resources folder. Main thread only.</summary>
public static class PostProcessProfileSingleton
{
    /// <summary>The profile's path in the packaged resources folder.</summary>
    public const string ProfilePath = "PostProcessProfile/postProcessProfile";

    internal const string MissingText = "PostProcessProfile 资源不存在 > " + ProfilePath;

    /// <summary>The shared profile, null until loaded.</summary>
    public static PostEffectProfile? profile;

    /// <summary>The shared profile, loading it on each call while it is missing (logged when it cannot be).</summary>
    public static PostEffectProfile? GetPostProcessProfile()
    {
        if (profile != null)
        {
            return profile;
        }

        profile = PostProfileFile.LoadPackaged(ProfilePath);
        if (profile == null)
        {
            EngineLog.Error(MissingText);
        }

        return profile;
    }

    internal static void ResetForTests() => profile = null;
}
