namespace Engine;

/// <summary>A clip on a track: a name, where it starts and how long it lasts in seconds, and its asset.</summary>
public sealed class TimelineClip
{
    public TimelineClip(string name, double start, double duration, ClipAsset asset)
    {
        if (!double.IsFinite(start) || start < 0 || !double.IsFinite(duration) || duration < 0)
        {
            throw new ArgumentException("a clip starts and lasts a finite number of seconds, 0 or more");
        }

        Name = name ?? string.Empty;
        Start = start;
        Duration = duration;
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
    }

    public string Name { get; }

    public double Start { get; }

    public double Duration { get; }

    public double End => Start + Duration;

    public ClipAsset Asset { get; }
}
