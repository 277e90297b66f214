namespace Engine;

/// <summary>
/// How a child keeps its place when its parent's size changes along one axis: fixed to the low side (left, top),
/// to the middle, to the high side (right, bottom), or stretched between both sides.
/// </summary>
public enum UiAnchor
{
    Low,
    Middle,
    High,
    Stretch,
}
