namespace Engine;

/// <summary>Gives the item address a list uses for the item at an index.</summary>
public delegate string UiListItemProvider(int index);
