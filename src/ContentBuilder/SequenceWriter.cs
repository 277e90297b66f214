using Engine;

namespace ContentBuilder;

/// <summary>
/// Authors a sequence track by track: each <see cref="Clip"/> goes on the track opened last, with its start and
/// duration in seconds and its clip asset (whose public fields are what the bundle stores).
/// </summary>
public sealed class SequenceWriter
{
    private readonly string name;
    private readonly List<(string Name, bool Muted, List<TimelineClip> Clips)> tracks = new();

    public SequenceWriter(string name) => this.name = name;

    /// <summary>Opens a new track.</summary>
    public SequenceWriter Track(string trackName, bool muted = false)
    {
        tracks.Add((trackName, muted, new List<TimelineClip>()));
        return this;
    }

    /// <summary>Adds a clip to the track opened last.</summary>
    public SequenceWriter Clip(string clipName, double start, double duration, ClipAsset asset)
    {
        if (tracks.Count == 0)
        {
            throw new InvalidOperationException("open a track before adding clips");
        }

        tracks[^1].Clips.Add(new TimelineClip(clipName, start, duration, asset));
        return this;
    }

    public Timeline Build()
    {
        var list = new List<TimelineTrack>(tracks.Count);
        foreach (var (trackName, muted, clips) in tracks)
        {
            list.Add(new TimelineTrack(trackName, clips, muted));
        }

        return new Timeline(name, list);
    }
}
