namespace Engine;

/// <summary>Called by a tween when it starts, updates or completes.</summary>
public delegate void TweenCallback();
