namespace Engine;

/// <summary>Where a <see cref="TimelinePlayer"/> is.</summary>
public enum PlayerState
{
    /// <summary>No built sequence; <see cref="TimelinePlayer.Play"/> builds one and starts from the beginning.</summary>
    Stopped,

    /// <summary>Built and advancing every frame.</summary>
    Playing,

    /// <summary>Built, held at its time; <see cref="TimelinePlayer.Play"/> goes on from there.</summary>
    Paused,
}
