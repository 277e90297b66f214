namespace Engine;

/// <summary>
/// Plays a <see cref="Timeline"/> on its object (the owner the clips are built for). <see cref="Play"/> builds the
/// sequence (every clip asset of every unmuted track makes its behaviour, then every behaviour is told the graph
/// starts) and runs it from 0; each frame the time advances by the scaled frame time, clips the playhead enters
/// are played and clips it leaves are paused with the play state Playing. <see cref="Pause"/> holds the time and
/// pauses the clips inside it; <see cref="Stop"/> pauses them, tells every behaviour the graph stops, and drops the
/// built sequence. Reaching the end stops. Stops when disabled or destroyed. Callbacks that throw are logged and the
/// sequence goes on. Main thread only.
/// </summary>
public sealed class TimelinePlayer : Component, IExposedResolver, IFrameDriven
{
    private readonly Dictionary<string, EngineObject> references = new(StringComparer.Ordinal);
    private readonly List<BuiltClip> built = new();
    private int generation;

    /// <summary>The sequence <see cref="Play"/> builds.</summary>
    public Timeline? Timeline { get; set; }

    /// <summary>Start playing when the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public PlayerState State { get; private set; }

    /// <summary>Seconds into the sequence.</summary>
    public double Time { get; private set; }

    /// <summary>The sequence's length (0 without one).</summary>
    public double Duration => Timeline?.Duration ?? 0;

    /// <summary>The object the clips are built for.</summary>
    public SceneObject Owner => SceneObject;

    /// <summary>The sequence's tracks (none without one).</summary>
    public IReadOnlyList<TimelineTrack> Tracks => Timeline?.Tracks ?? [];

    /// <summary>Sets the object an exposed reference name stands for (null clears it).</summary>
    public void SetReference(string name, EngineObject? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (value is null)
        {
            references.Remove(name);
        }
        else
        {
            references[name] = value;
        }
    }

    /// <summary>The live object set for a name, or null.</summary>
    public EngineObject? Resolve(string name) =>
        name != null && references.TryGetValue(name, out var o) && o ? o : null;

    /// <summary>From stopped: builds the sequence and plays from 0. From paused: goes on. Without a sequence nothing happens.</summary>
    public void Play()
    {
        switch (State)
        {
            case PlayerState.Playing:
                return;
            case PlayerState.Paused:
                State = PlayerState.Playing;
                for (var i = 0; i < built.Count && State == PlayerState.Playing; i++)
                {
                    if (built[i].Inside)
                    {
                        Call(built[i], Callback.Play, PlayState.Playing);
                    }
                }

                return;
        }

        var timeline = Timeline;
        if (!timeline)
        {
            return;
        }

        Build(timeline!);
        var builtGeneration = generation;
        State = PlayerState.Playing;
        Time = 0;
        var graph = built.ToArray();
        foreach (var c in graph)
        {
            Call(c, Callback.GraphStart, PlayState.Playing);
        }

        // A graph-start callback may have stopped the sequence, or stopped and played it again (which evaluated it).
        if (State == PlayerState.Playing && generation == builtGeneration)
        {
            Evaluate(0f);
        }
    }

    /// <summary>Holds the sequence where it is; the clips inside it are paused.</summary>
    public void Pause()
    {
        if (State != PlayerState.Playing)
        {
            return;
        }

        State = PlayerState.Paused;
        for (var i = 0; i < built.Count && State == PlayerState.Paused; i++)
        {
            if (built[i].Inside)
            {
                Call(built[i], Callback.Pause, PlayState.Paused);
            }
        }
    }

    /// <summary>Ends the sequence: clips inside it are paused (unless already paused), then every behaviour is told the graph stops.</summary>
    public void Stop()
    {
        if (State == PlayerState.Stopped)
        {
            return;
        }

        // The graph is dropped before its callbacks run, so a callback may play the sequence anew.
        var wasPlaying = State == PlayerState.Playing;
        var graph = built.ToArray();
        built.Clear();
        State = PlayerState.Stopped;
        foreach (var c in graph)
        {
            if (c.Inside)
            {
                c.Inside = false;
                if (wasPlaying)
                {
                    Call(c, Callback.Pause, PlayState.Paused);
                }
            }
        }

        foreach (var c in graph)
        {
            Call(c, Callback.GraphStop, PlayState.Paused);
        }

        if (State == PlayerState.Stopped)
        {
            Time = 0;
        }
    }

    void IFrameDriven.Advance(float seconds)
    {
        if (State != PlayerState.Playing)
        {
            return;
        }

        Time += seconds;
        Evaluate(seconds);
    }

    protected internal override void OnEnabled()
    {
        MotionPhase.Current?.Timelines.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        Stop();
        MotionPhase.Current?.Timelines.Remove(this);
    }

    protected internal override void OnDestroyed() => Stop();

    private void Build(Timeline timeline)
    {
        generation++;
        built.Clear();
        foreach (var track in timeline.Tracks)
        {
            if (track.Muted)
            {
                continue;
            }

            foreach (var clip in track.Clips)
            {
                IClipBehaviour? behaviour = null;
                try
                {
                    behaviour = clip.Asset.CreateBehaviour(this, SceneObject);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }

                built.Add(new BuiltClip(clip, behaviour));
            }
        }
    }

    private void Evaluate(float seconds)
    {
        for (var i = 0; i < built.Count && State == PlayerState.Playing; i++)
        {
            var c = built[i];
            var inside = Time >= c.Clip.Start && Time < c.Clip.End;
            if (inside && !c.Inside)
            {
                c.Inside = true;
                Call(c, Callback.Play, PlayState.Playing, seconds);
            }
            else if (!inside && c.Inside)
            {
                c.Inside = false;
                Call(c, Callback.Pause, PlayState.Playing, seconds);
            }

            if (c.Inside && State == PlayerState.Playing)
            {
                Call(c, Callback.Frame, PlayState.Playing, seconds);
            }
        }

        if (State == PlayerState.Playing && Time >= Duration)
        {
            Stop();
        }
    }

    private void Call(BuiltClip c, Callback callback, PlayState state, float seconds = 0f)
    {
        var b = c.Behaviour;
        if (b == null)
        {
            return;
        }

        var info = new ClipFrameInfo(state, c.Clip, c.Clip.Duration, Math.Clamp(Time - c.Clip.Start, 0, c.Clip.Duration), seconds);
        try
        {
            switch (callback)
            {
                case Callback.GraphStart:
                    b.OnGraphStart();
                    break;
                case Callback.GraphStop:
                    b.OnGraphStop();
                    break;
                case Callback.Play:
                    b.OnBehaviourPlay(info);
                    break;
                case Callback.Pause:
                    b.OnBehaviourPause(info);
                    break;
                default:
                    b.ProcessFrame(info);
                    break;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private enum Callback
    {
        GraphStart,
        GraphStop,
        Play,
        Pause,
        Frame,
    }

    private sealed class BuiltClip(TimelineClip clip, IClipBehaviour? behaviour)
    {
        public TimelineClip Clip { get; } = clip;

        public IClipBehaviour? Behaviour { get; } = behaviour;

        public bool Inside { get; set; }
    }
}
