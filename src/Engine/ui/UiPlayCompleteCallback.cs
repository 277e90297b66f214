namespace Engine;

/// <summary>Called when a transition or movie clip finishes playing.</summary>
public delegate void UiPlayCompleteCallback();
