namespace Engine;

/// <summary>Called by a UI timer with the parameter it was added with.</summary>
public delegate void UiTimerCallback(object? param);
