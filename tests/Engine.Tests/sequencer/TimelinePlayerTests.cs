/*
 * Drives a TimelinePlayer inside a headless session and checks the lines its clips write to one
 * shared log. The constructor gives the player a standard sequence, which some tests replace
 * before calling Play. Time moves only through session.Step, so playhead positions are exact
 * multiples of the step. The small clip classes at the end cover what the recording clip can't:
 * throwing, counting, and calling back into the player.
 */
namespace Engine.Tests.Sequencing;

public sealed class TimelinePlayerTests : IDisposable
{
    /// <summary>
    /// Field initializers run in this order and before the constructor body, so the session is up
    /// before the owner object is created.
    /// </summary>
    private readonly HeadlessSession session = HeadlessSession.Start();
    private readonly List<string> log = new();
    private readonly SceneObject owner = new("owner");
    private readonly TimelinePlayer player;

    public TimelinePlayerTests()
    {
        player = owner.AddComponent<TimelinePlayer>();
        // The clips cover a 0 to 0.5, b 0.75 to 1, c 0.25 to 1, and the muted m 0 to 1, so the
        // sequence lasts 1 second. All the times are multiples of 0.25, the step most tests use.
        player.Timeline = new Timeline("seq", [
            new TimelineTrack("first", [Clip("a", 0, 0.5), Clip("b", 0.75, 0.25)]),
            new TimelineTrack("second", [Clip("c", 0.25, 0.75)]),
            new TimelineTrack("muted", [Clip("m", 0, 1)], muted: true),
        ]);
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The clips share the log, so its order is the order across tracks. The node resolves to
    /// "none" until a test binds "target".
    /// </summary>
    private TimelineClip Clip(string label, double start, double duration) =>
        new(label, start, duration, new RecordingClip { label = label, Log = log, node = new ExposedReference("target") });

    [Fact]
    public void PlayBuildsStartsTheGraphAndEntersClipsAtTheirStart()
    {
        player.SetReference("target", new SceneObject("the target"));
        player.Play();

        Assert.Equal(PlayerState.Playing, player.State);
        // The clips are all built before the first one starts, and a plays at once because it
        // begins at 0. The muted track leaves no lines, though Tracks still counts it.
        Assert.Equal(new[]
        {
            "a build owner=owner node=the target", "b build owner=owner node=the target", "c build owner=owner node=the target",
            "a start", "b start", "c start", "a play Playing 0.5",
        }, log);
        Assert.Same(owner, player.Owner);
        Assert.Equal(3, player.Tracks.Count);
        Assert.Equal(1.0, player.Duration);
    }

    [Fact]
    public void ClipsPlayAndPauseAsThePlayheadPassesAndTheEndStops()
    {
        player.Play();
        log.Clear();

        session.Step(1, 0.25);
        Assert.Equal(new[] { "c play Playing 0.75" }, log);
        session.Step(1, 0.25);
        // At 0.5 clip a is already over: the end of a clip doesn't belong to it.
        Assert.Equal(new[] { "c play Playing 0.75", "a pause Playing 0.5" }, log);
        session.Step(1, 0.25);
        Assert.Equal("b play Playing 0.25", log[^1]);
        session.Step(1, 0.25);
        // The fourth step reaches 1.0, the end: clips still inside pause first, then the whole
        // graph stops and the time returns to 0.
        Assert.Equal(new[] { "b pause Playing 0.25", "c pause Playing 0.75", "a stop", "b stop", "c stop" }, log.TakeLast(5));
        Assert.Equal(PlayerState.Stopped, player.State);
        Assert.Equal(0, player.Time);
    }

    [Fact]
    public void PauseHoldsAndPausesTheClipsInsideThenPlayGoesOn()
    {
        player.Play();
        session.Step(1, 0.25);
        log.Clear();

        player.Pause();
        // Clips paused by the player see the state Paused, while a clip that the playhead leaves
        // sees Playing.
        Assert.Equal(new[] { "a pause Paused 0.5", "c pause Paused 0.75" }, log);
        session.Step(4, 0.25);
        Assert.Equal(0.25, player.Time);

        log.Clear();
        player.Play();
        Assert.Equal(new[] { "a play Playing 0.5", "c play Playing 0.75" }, log);
        session.Step(1, 0.25);
        Assert.Equal(0.5, player.Time);
    }

    [Fact]
    public void StopPausesClipsInsideOnceAndStopsTheGraph()
    {
        player.Play();
        session.Step(1, 0.25);
        player.Pause();
        log.Clear();

        player.Stop();
        // The clips were already paused, so Stop adds no second pause line. When stopped while
        // playing, as below, they get their pause before the stops.
        Assert.Equal(new[] { "a stop", "b stop", "c stop" }, log);

        player.Play();
        session.Step(1, 0.25);
        log.Clear();
        player.Stop();
        Assert.Equal(new[] { "a pause Paused 0.5", "c pause Paused 0.75", "a stop", "b stop", "c stop" }, log);
        player.Stop();
        // The second Stop finds nothing to stop, so the log keeps its five lines.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void TimeScaleDrivesTheSequenceAndDisablingStopsIt()
    {
        GameTime.TimeScale = 0.5f;
        player.Play();
        session.Step(1, 0.5);
        // A step of 0.5 at a time scale of 0.5 moves the playhead by 0.25.
        Assert.Equal(0.25, player.Time);

        player.IsEnabled = false;
        Assert.Equal(PlayerState.Stopped, player.State);
        Assert.Equal("c stop", log[^1]);
    }

    [Fact]
    public void TheResolverGivesOnlyLiveObjects()
    {
        var target = new SceneObject("t");
        player.SetReference("target", target);
        Assert.Same(target, player.Resolve("target"));
        Assert.Null(player.Resolve("other"));

        SceneObject.DestroyNow(target);
        // The binding is still set, but its object has been destroyed, so it resolves to null just
        // like an unknown name.
        Assert.Null(player.Resolve("target"));
        Assert.Null(new ExposedReference("target").Resolve<SceneObject>(player));
        Assert.Null(new ExposedReference("target").Resolve<SceneObject>(null));

        player.SetReference("target", null);
        Assert.Null(player.Resolve("target"));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheSequenceGoesOn()
    {
        // The throwing clip comes first, so the lines of clip a prove that the failure doesn't cut
        // off the clips after it.
        player.Timeline = new Timeline("bad", [new TimelineTrack("t", [new TimelineClip("x", 0, 1, new ThrowingClip()), Clip("a", 0, 1)])]);
        player.Play();
        session.Step(5, 0.25);
        Assert.Contains("a pause Playing 1", log);
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("clip failed"));
    }

    [Fact]
    public void WithoutASequencePlayDoesNothing()
    {
        player.Timeline = null;
        player.Play();
        Assert.Equal(PlayerState.Stopped, player.State);
    }

    [Fact]
    public void ABasicClipIsItsOwnBehaviour()
    {
        var clip = new CountingBasicClip();
        player.Timeline = new Timeline("basic", [new TimelineTrack("t", [new TimelineClip("x", 0, 0.5, clip)])]);
        player.Play();
        // Three steps reach 0.75, past the clip's end at 0.5, so it plays once and pauses once.
        // The counters can be read from the asset because it also serves as the behaviour.
        session.Step(3, 0.25);
        Assert.Equal((1, 1), (clip.Plays, clip.Pauses));
    }

    [Fact]
    public void ACallbackMayStopOrPlayTheSequence()
    {
        var stopper = new StoppingClip { Player = player };
        player.Timeline = new Timeline("s", [new TimelineTrack("t", [Clip("a", 0, 1), new TimelineClip("stop", 0.5, 0.5, stopper)])]);
        player.Play();
        // The second step reaches 0.5 and enters the stopper, which stops the player in the middle
        // of that step; clip a must still get its pause and stop.
        session.Step(2, 0.25);
        Assert.Equal(PlayerState.Stopped, player.State);
        Assert.Equal(new[] { "a pause Paused 1", "a stop" }, log.TakeLast(2));

        stopper.Replay = true;
        player.Play();
        session.Step(2, 0.25);
        Assert.Equal(PlayerState.Playing, player.State);
        // The callback stopped and restarted the sequence, and the time of 0 shows that the step
        // in progress did not move the new run forward.
        Assert.Equal(0, player.Time);
    }

    private sealed class StoppingClip : BasicClip
    {
        public TimelinePlayer? Player { get; init; }

        public bool Replay { get; set; }

        public override void OnBehaviourPlay(ClipFrameInfo info)
        {
            Player!.Stop();
            if (Replay)
            {
                // Cleared before Play, so the sequence restarts once; when the new run enters this
                // clip it just stops.
                Replay = false;
                Player.Play();
            }
        }
    }

    private sealed class ThrowingClip : ClipAsset
    {
        public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner) => new Throwing();

        private sealed class Throwing : ClipBehaviour
        {
            public override void OnBehaviourPlay(ClipFrameInfo info) => throw new InvalidOperationException("clip failed");
        }
    }

    private sealed class CountingBasicClip : BasicClip
    {
        public int Plays { get; private set; }

        public int Pauses { get; private set; }

        public override void OnBehaviourPlay(ClipFrameInfo info) => Plays++;

        public override void OnBehaviourPause(ClipFrameInfo info) => Pauses++;
    }
}
