namespace Engine;

/// <summary>
/// The shape of a tween's progress over its duration. The numbers are stored in authored sequences and never change.
/// </summary>
public enum Ease
{
    /// <summary>Not chosen: a tween given this ease uses <see cref="Tweens.DefaultEase"/>.</summary>
    Unset = 0,
    Linear = 1,
    InQuad = 2,
    OutQuad = 3,
    InOutQuad = 4,
    InCubic = 5,
    OutCubic = 6,
    InOutCubic = 7,
    InQuart = 8,
    OutQuart = 9,
    InOutQuart = 10,
}
