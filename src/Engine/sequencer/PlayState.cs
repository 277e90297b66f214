namespace Engine;

/// <summary>Whether a sequence is playing at the moment of a clip callback.</summary>
public enum PlayState
{
    Paused,
    Playing,
}
