namespace Engine;

/// <summary>
/// One named state of an <see cref="AnimationPlayer"/>: its clip, where it is (<see cref="Time"/>), how fast it
/// moves (<see cref="Speed"/>, negative plays backwards), whether it plays (<see cref="Enabled"/>) and how much it
/// counts in the blend (<see cref="Weight"/>). Main thread only.
/// </summary>
public sealed class AnimationState
{
    private Transform?[]? bindings;
    private bool enabled;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        Wrap = clip.Wrap;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Seconds into the clip; it may run past either end, where <see cref="Wrap"/> decides what shows.</summary>
    public float Time { get; set; }

    /// <summary><see cref="Time"/> as a fraction of <see cref="Length"/> (0 start, 1 end); 0 for a clip of no length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The speed factor: 1 forwards, −1 backwards, 0 holds.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True while the state plays: it advances and takes part in the blend. Switching on a state of no weight gives it full weight.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value && !enabled && Weight <= 0f && FadeRate == 0f)
            {
                Weight = 1f;
            }

            enabled = value;
        }
    }

    /// <summary>Its share of the blend, 0 to 1.</summary>
    public float Weight { get; set; }

    /// <summary>What the state does at the clip's end.</summary>
    public AnimationWrap Wrap { get; set; }

    /// <summary>The weight a running fade moves towards, and how much per second; no fade when the rate is 0.</summary>
    internal float FadeTarget { get; set; }

    internal float FadeRate { get; set; }

    /// <summary>The time at which the clip is sampled, after its wrap.</summary>
    internal float SampleTime
    {
        get
        {
            if (Length <= 0f)
            {
                return 0f;
            }

            if (Wrap == AnimationWrap.Loop)
            {
                var t = Time % Length;
                return t < 0f ? t + Length : t;
            }

            return Math.Clamp(Time, 0f, Length);
        }
    }

    /// <summary>The nodes of the clip's curves under the animated object (null where the path finds none), found once.</summary>
    internal Transform?[] Bind(Transform root)
    {
        if (bindings != null)
        {
            var stale = false;
            foreach (var b in bindings)
            {
                if (b != null && !b.SceneObject)
                {
                    stale = true;
                    break;
                }
            }

            if (!stale)
            {
                return bindings;
            }
        }

        var curves = Clip.Curves;
        bindings = new Transform?[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            bindings[i] = curves[i].Path.Length == 0 ? root : root.Find(curves[i].Path);
        }

        return bindings;
    }
}
