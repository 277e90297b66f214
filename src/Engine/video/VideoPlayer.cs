namespace Engine;

/// <summary>
/// A video player stand-in: it plays no frames, but keeps the play state and raises the events a caller waits for
/// (prepared on <see cref="Prepare"/>, started on <see cref="Play"/>, loop point reached on <see cref="Finish"/>).
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The address of the video to play.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> or the end.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True once prepared.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>Raised when the player is prepared.</summary>
    public event VideoPlayerEventHandler? Prepared;

    /// <summary>Raised when playing starts.</summary>
    public event VideoPlayerEventHandler? PlayStarted;

    /// <summary>Raised when the video reaches its end.</summary>
    public event VideoPlayerEventHandler? LoopPointReached;

    /// <summary>Prepares the video and raises <see cref="Prepared"/>.</summary>
    public void Prepare()
    {
        IsPrepared = true;
        Prepared?.Invoke(this);
    }

    /// <summary>Starts playing (preparing first when needed) and raises <see cref="PlayStarted"/>.</summary>
    public void Play()
    {
        if (!IsPrepared) Prepare();
        IsPlaying = true;
        PlayStarted?.Invoke(this);
    }

    /// <summary>Stops playing.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Ends the video as if it reached its last frame and raises <see cref="LoopPointReached"/>.</summary>
    public void Finish()
    {
        IsPlaying = false;
        LoopPointReached?.Invoke(this);
    }
}
