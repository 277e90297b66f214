namespace Engine;

/// <summary>A named row of clips; a muted track is not built.</summary>
public sealed class TimelineTrack
{
    public TimelineTrack(string name, IReadOnlyList<TimelineClip> clips, bool muted = false)
    {
        Name = name ?? string.Empty;
        Clips = clips?.ToArray() ?? throw new ArgumentNullException(nameof(clips));
        Muted = muted;
    }

    public string Name { get; }

    public bool Muted { get; }

    public IReadOnlyList<TimelineClip> Clips { get; }
}
