namespace Engine;

/// <summary>Fills one item of a list for its index; called for every item each time the item count is set.</summary>
public delegate void UiListItemRenderer(int index, UiObject item);
