namespace Engine;

/// <summary>Where in a camera's post-processing an effect runs.</summary>
public enum PostEffectEvent
{
    /// <summary>Before the built-in effects.</summary>
    BeforeStack,

    /// <summary>The built-in effects (bloom).</summary>
    BuiltIn,

    /// <summary>After the built-in effects.</summary>
    AfterStack,
}
