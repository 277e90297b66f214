namespace Engine;

/// <summary>How an object's pixels mix with what lies below. The desktop backend draws every mode as <see cref="Normal"/> for now.</summary>
public enum UiBlendMode
{
    Normal,
    None,
    Add,
    Multiply,
    Screen,
}
