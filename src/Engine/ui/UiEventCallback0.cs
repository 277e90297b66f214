namespace Engine;

/// <summary>A UI event listener without arguments.</summary>
public delegate void UiEventCallback0();
