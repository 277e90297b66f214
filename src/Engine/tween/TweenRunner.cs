namespace Engine;

/// <summary>
/// The running tweens of one engine host. The frame loop steps them once per frame, after the routines; a tween
/// made during a frame before that point takes its first step in the same frame, one made later in the next.
/// Main thread only.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();

    /// <summary>Tweens that have not ended yet.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
            {
                if (t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Starts stepping a tween.</summary>
    public T Add<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every running tween of a target; returns how many.</summary>
    public int Kill(EngineObject? target, bool complete = false)
    {
        if (target is null)
        {
            return 0;
        }

        var n = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>Kills every running tween (callbacks may call this while the tweens run).</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            tweens[i].Kill(complete);
        }
    }

    /// <summary>Steps the tweens that were running when the call began, then drops the ended ones.</summary>
    internal void Update(float scaledSeconds, float realSeconds)
    {
        var n = tweens.Count;
        for (var i = 0; i < n && i < tweens.Count; i++)
        {
            tweens[i].Step(scaledSeconds, realSeconds);
        }

        tweens.RemoveAll(IsEnded);
    }

    private static readonly Predicate<Tween> IsEnded = t => !t.IsActive;
}
