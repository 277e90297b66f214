namespace Engine;

/// <summary>
/// What a clip callback is told: the sequence's play state at that moment (playing, or paused when the player
/// pauses or stops), the clip, its duration and its own time in seconds, and the frame's scaled seconds.
/// </summary>
public readonly record struct ClipFrameInfo(PlayState EffectivePlayState, TimelineClip Clip, double Duration, double Time, float DeltaTime);
