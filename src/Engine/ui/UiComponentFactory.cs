namespace Engine;

/// <summary>Makes the component for a package item address (a custom component class registered by address).</summary>
public delegate UiComponent UiComponentFactory(string url);
