namespace Engine;

/// <summary>A component that the motion phase advances once per frame while it is active and enabled.</summary>
internal interface IFrameDriven
{
    /// <summary>Advances by the frame's scaled seconds.</summary>
    void Advance(float seconds);
}
