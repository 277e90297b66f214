namespace Engine;

/// <summary>Where a tween is: running, or ended by reaching its end or by a kill.</summary>
public enum TweenState
{
    /// <summary>Advancing every frame.</summary>
    Playing,

    /// <summary>Reached its end value and ran its completion step (also after a kill with completion).</summary>
    Completed,

    /// <summary>Stopped where it was, without its completion step (a kill, or its target was destroyed).</summary>
    Killed,
}
