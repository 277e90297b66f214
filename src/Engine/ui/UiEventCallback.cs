namespace Engine;

/// <summary>A UI event listener that receives the event context.</summary>
public delegate void UiEventCallback(UiEventContext context);
