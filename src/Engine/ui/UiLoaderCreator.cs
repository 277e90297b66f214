namespace Engine;

/// <summary>Makes a loader of a custom class in place of the toolkit's own.</summary>
public delegate UiLoader UiLoaderCreator();
