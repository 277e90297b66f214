using System.Numerics;

namespace Engine;

/// <summary>
/// Plays named animation states on the transforms of its object and its children. Each frame (while the
/// component is enabled) the playing states advance by the scaled frame time times their speed, running fades
/// move the states' weights, and the blend of every playing state is written to the animated nodes; a disabled
/// player holds its pose. <see cref="Play"/> switches at once, <see cref="CrossFade"/> blends over a time,
/// <see cref="Sample"/> writes the current pose now. Main thread only.
/// </summary>
public sealed class AnimationPlayer : Component, IFrameDriven
{
    private readonly List<AnimationState> states = new();
    private readonly Dictionary<(Transform Node, CurveProperty Property), (Vector4 Sum, float Weight)> blend = new();
    private readonly List<(Transform Node, CurveProperty Property)> blendOrder = new();

    /// <summary>The states in order of adding.</summary>
    public IReadOnlyList<AnimationState> States => states;

    /// <summary>The state of a name, or null when the player has none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in states)
            {
                if (s.Name == name)
                {
                    return s;
                }
            }

            return null;
        }
    }

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in states)
            {
                if (s.Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Adds a state for a clip under a name (the clip's own by default); a state of that name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var old = this[name];
        if (old != null)
        {
            states.Remove(old);
        }

        var state = new AnimationState(name, clip);
        states.Add(state);
        return state;
    }

    /// <summary>Adds a state for every clip of a set.</summary>
    public void AddClips(AnimationSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        foreach (var clip in set.Clips)
        {
            AddClip(clip);
        }
    }

    /// <summary>Plays a state at full weight at once, stopping the others; false for an unknown name. A state already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        var target = this[name];
        if (target == null)
        {
            return false;
        }

        foreach (var s in states)
        {
            if (s != target)
            {
                Stop(s);
            }
        }

        target.Enabled = true;
        target.Weight = 1f;
        target.FadeRate = 0f;
        return true;
    }

    /// <summary>
    /// Fades a state in and every other state out over <paramref name="fadeTime"/>: seconds with
    /// <see cref="FadeMode.FixedDuration"/>, a fraction of the state's length with <see cref="FadeMode.Normalized"/>.
    /// A fade of no time is <see cref="Play"/>. False for an unknown name.
    /// </summary>
    public bool CrossFade(string name, float fadeTime, FadeMode mode = FadeMode.FixedDuration)
    {
        var target = this[name];
        if (target == null)
        {
            return false;
        }

        var seconds = mode == FadeMode.Normalized ? fadeTime * target.Length : fadeTime;
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            return Play(name);
        }

        var rate = 1f / seconds;
        foreach (var s in states)
        {
            if (s == target)
            {
                s.FadeTarget = 1f;
                s.FadeRate = rate;
                s.Enabled = true;
            }
            else if (s.Enabled)
            {
                s.FadeTarget = 0f;
                s.FadeRate = rate;
            }
        }

        return true;
    }

    /// <summary>Stops a state: disabled, weight 0, time back to the start.</summary>
    public void Stop(string name)
    {
        if (this[name] is { } s)
        {
            Stop(s);
        }
    }

    /// <summary>Stops every state.</summary>
    public void StopAll()
    {
        foreach (var s in states)
        {
            Stop(s);
        }
    }

    /// <summary>Writes the pose of the playing states at their current times, now.</summary>
    public void Sample()
    {
        blend.Clear();
        blendOrder.Clear();
        var root = Transform;
        foreach (var s in states)
        {
            if (!s.Enabled || s.Weight <= 0f)
            {
                continue;
            }

            var nodes = s.Bind(root);
            var time = s.SampleTime;
            var curves = s.Clip.Curves;
            for (var i = 0; i < curves.Count; i++)
            {
                if (nodes[i] is { } node)
                {
                    Accumulate(node, curves[i].Property, curves[i].Sample(time), s.Weight);
                }
            }
        }

        foreach (var key in blendOrder)
        {
            var (sum, weight) = blend[key];
            var v = sum / weight;
            switch (key.Property)
            {
                case CurveProperty.Position:
                    key.Node.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case CurveProperty.Scale:
                    key.Node.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                default:
                    key.Node.LocalRotation = TransformCurve.ToQuaternion(v);
                    break;
            }
        }
    }

    void IFrameDriven.Advance(float seconds)
    {
        foreach (var s in states)
        {
            if (!s.Enabled)
            {
                continue;
            }

            s.Time += seconds * s.Speed;
            if (s.FadeRate > 0f)
            {
                var step = seconds * s.FadeRate;
                s.Weight = s.Weight < s.FadeTarget ? Math.Min(s.Weight + step, s.FadeTarget) : Math.Max(s.Weight - step, s.FadeTarget);
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeRate = 0f;
                    if (s.FadeTarget == 0f)
                    {
                        Stop(s);
                    }
                }
            }
        }

        Sample();
        foreach (var s in states)
        {
            if (!s.Enabled)
            {
                continue;
            }

            if (s.Wrap == AnimationWrap.Once && s.Speed != 0f && (s.Speed > 0f ? s.Time >= s.Length : s.Time <= 0f))
            {
                Stop(s);
            }
        }
    }

    protected internal override void OnEnabled() => MotionPhase.Current?.Animations.Add(this);

    protected internal override void OnDisabled() => MotionPhase.Current?.Animations.Remove(this);

    private static void Stop(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.FadeRate = 0f;
        s.FadeTarget = 0f;
        s.Time = 0f;
    }

    private void Accumulate(Transform node, CurveProperty property, Vector4 value, float weight)
    {
        var key = (node, property);
        if (!blend.TryGetValue(key, out var acc))
        {
            blendOrder.Add(key);
            blend[key] = (value * weight, weight);
            return;
        }

        // Quaternions q and -q are the same rotation: add along the same side so the blend takes the shorter arc.
        if (property == CurveProperty.Rotation && Vector4.Dot(acc.Sum, value) < 0f)
        {
            value = -value;
        }

        blend[key] = (acc.Sum + (value * weight), acc.Weight + weight);
    }
}
