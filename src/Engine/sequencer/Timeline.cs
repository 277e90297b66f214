namespace Engine;

/// <summary>A sequence: tracks of clips, stored in bundles (see docs/bundle-format.md) and played by a <see cref="TimelinePlayer"/>.</summary>
public sealed class Timeline : Asset
{
    public Timeline(string name, IReadOnlyList<TimelineTrack> tracks)
        : base(name)
    {
        Tracks = tracks?.ToArray() ?? throw new ArgumentNullException(nameof(tracks));
        foreach (var t in Tracks)
        {
            foreach (var c in t.Clips)
            {
                Duration = Math.Max(Duration, c.End);
            }
        }
    }

    public override AssetKind Kind => AssetKind.Timeline;

    public IReadOnlyList<TimelineTrack> Tracks { get; }

    /// <summary>The end of the last clip, in seconds.</summary>
    public double Duration { get; }
}
