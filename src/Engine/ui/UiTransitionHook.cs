namespace Engine;

/// <summary>Called by a transition when it reaches a hook point.</summary>
public delegate void UiTransitionHook();
