namespace PostFxExtend;

/// <summary>The split directions of the glitch; the value is also the shader pass it draws with.</summary>
public enum DirectionEX
{
    Horizontal = 0,
    Vertical = 1,
    Horizontal_Vertical = 2,
}
