namespace Engine;

/// <summary>Makes a component of a custom class in place of the toolkit's own.</summary>
public delegate UiComponent UiComponentCreator();
