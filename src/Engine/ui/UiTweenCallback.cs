namespace Engine;

/// <summary>Called by a UI tween when it updates or completes.</summary>
public delegate void UiTweenCallback();
