namespace Engine;

/// <summary>
/// A value moved over time by the frame loop's tween runner. It advances once per frame by the frame's scaled
/// seconds (or real seconds with <see cref="IgnoreTimeScale"/>) times its own <see cref="TimeScale"/>, writes the
/// eased value, runs <see cref="OnUpdate"/>, and on reaching its duration runs <see cref="OnComplete"/> and ends.
/// A tween with a target ends silently (killed) as soon as the target is destroyed. Callbacks that throw are
/// logged and the tween goes on. Main thread only.
/// </summary>
public abstract class Tween
{
    private Action? onUpdate;
    private Action? onComplete;
    private EngineObject? target;
    private Ease ease = Tweens.DefaultEase;

    protected Tween(float duration)
    {
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>Seconds from start to end; 0 ends at the first frame.</summary>
    public float Duration { get; }

    /// <summary>Seconds advanced so far, at most <see cref="Duration"/>.</summary>
    public float Elapsed { get; private set; }

    public TweenState State { get; private set; }

    /// <summary>True while the tween still advances.</summary>
    public bool IsActive => State == TweenState.Playing;

    /// <summary>The ease; <see cref="Ease.Unset"/> reads as <see cref="Tweens.DefaultEase"/>.</summary>
    public Ease Ease
    {
        get => ease;
        set => ease = value == Ease.Unset ? Tweens.DefaultEase : value;
    }

    /// <summary>This tween's own speed factor, on top of the engine's time scale (negative is taken as 0).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Advance by real seconds, whatever the engine's time scale.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The object the tween belongs to: when it is destroyed, the tween is killed without completing.</summary>
    public EngineObject? Target => target;

    /// <summary>Sets the ease; returns the tween.</summary>
    public Tween SetEase(Ease value)
    {
        Ease = value;
        return this;
    }

    /// <summary>Sets the object whose destruction kills the tween; returns the tween.</summary>
    public Tween SetTarget(EngineObject? value)
    {
        target = value;
        return this;
    }

    /// <summary>Runs after every step that wrote a value; returns the tween.</summary>
    public Tween OnUpdate(Action? callback)
    {
        onUpdate = callback;
        return this;
    }

    /// <summary>Runs once, when the tween reaches its end (or is killed with completion); returns the tween.</summary>
    public Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it jumps to its end value and runs its update and completion
    /// steps first; without, the value stays where it is and neither runs. A tween that already ended is left alone.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (State != TweenState.Playing)
        {
            return;
        }

        if (complete)
        {
            Finish();
        }
        else
        {
            State = TweenState.Killed;
        }
    }

    /// <summary>Writes the value at an eased progress (0 start, 1 end).</summary>
    protected abstract void Apply(float easedProgress);

    /// <summary>One frame's step; false once the tween has ended.</summary>
    internal bool Step(float scaledSeconds, float realSeconds)
    {
        if (State != TweenState.Playing)
        {
            return false;
        }

        if (target is not null && !target)
        {
            State = TweenState.Killed;
            return false;
        }

        var seconds = (IgnoreTimeScale ? realSeconds : scaledSeconds) * Math.Max(TimeScale, 0f);
        var elapsed = Elapsed + seconds;
        if (elapsed >= Duration)
        {
            Finish();
            return false;
        }

        Elapsed = elapsed;
        ApplyGuarded(Eases.Evaluate(ease, Elapsed / Duration));
        Run(onUpdate);
        return State == TweenState.Playing;
    }

    private void Finish()
    {
        Elapsed = Duration;
        ApplyGuarded(1f);
        Run(onUpdate);
        State = TweenState.Completed;
        Run(onComplete);
    }

    private void ApplyGuarded(float easedProgress)
    {
        try
        {
            Apply(easedProgress);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void Run(Action? callback)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
