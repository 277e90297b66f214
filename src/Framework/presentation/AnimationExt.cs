using Engine;

/// <summary>
/// Operations over an object's named-state animation player: restart a state with or without a fade, play one
/// backwards from its end, hold a pose, pause the player. A missing player does nothing (0 where a length is
/// returned); a state the player does not know is logged and does nothing. Main thread only.
/// </summary>
public static class AnimationExt
{
    /// <summary>The text between the object's name and the state's name when the player has no such state.</summary>
    public const string MissingStateText = "找不到动作:";

    /// <summary>Fades shorter than this show their first pose in the frame they start.</summary>
    private const float SampleNowBelow = 0.01f;

    /// <summary>Plays a state from its start, fading over <paramref name="fadeTime"/> when above 0; returns its length in seconds.</summary>
    public static float CrossFade(AnimationPlayer? ani, string aniName, float fadeTime, FadeMode fadeMode)
    {
        var state = Find(ani, aniName);
        if (state == null)
        {
            return 0f;
        }

        state.Speed = 1f;
        Start(ani!, aniName, fadeTime, fadeMode);
        state.Time = 0f;
        if (fadeTime < SampleNowBelow)
        {
            ani!.Sample();
        }

        return state.Length;
    }

    /// <summary>Plays a state backwards from its end, fading over <paramref name="fadeTime"/> when above 0; returns its length in seconds.</summary>
    public static float CrossBack(AnimationPlayer? ani, string aniName, float fadeTime, FadeMode fadeMode)
    {
        var state = Find(ani, aniName);
        if (state == null)
        {
            return 0f;
        }

        state.Speed = -1f;
        Start(ani!, aniName, fadeTime, fadeMode);

        // From the state's own end, whatever its length.
        state.NormalizedTime = 1f;
        return state.Length;
    }

    /// <summary>Shows a state at a normalized time (0 start, 1 end) and holds it there.</summary>
    public static void Freeze(AnimationPlayer? ani, string aniName, float normalizedTime)
    {
        var state = Find(ani, aniName);
        if (state == null)
        {
            return;
        }

        ani!.Play(aniName);
        state.NormalizedTime = normalizedTime;
        state.Speed = 0f;
        ani.Sample();
    }

    /// <summary>Pauses (disables) or resumes (enables) the player.</summary>
    public static void TogglePause(AnimationPlayer? ani, bool pause)
    {
        if (ani)
        {
            ani!.IsEnabled = !pause;
        }
    }

    private static AnimationState? Find(AnimationPlayer? ani, string aniName)
    {
        if (!ani)
        {
            return null;
        }

        var state = ani![aniName];
        if (state == null)
        {
            Base.Debuger.Err(ani.SceneObject.Name + MissingStateText + aniName);
        }

        return state;
    }

    private static void Start(AnimationPlayer ani, string aniName, float fadeTime, FadeMode fadeMode)
    {
        if (fadeTime > 0f)
        {
            ani.CrossFade(aniName, fadeTime, fadeMode);
        }
        else
        {
            ani.Play(aniName);
        }
    }
}
