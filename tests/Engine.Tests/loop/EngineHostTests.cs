/*
 * Checks the order of work within a frame, how pause and quit reach components, and when Run
 * stops. Each test drives the host of a headless session, either frame by frame with Step or
 * through Run. A recording component writes the callbacks it receives into a list shared with the
 * test, or counts frames and asks for the end at a chosen one. The expected lists are thus the
 * contract of the loop: a moved phase shows up as a changed list.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Loop;

public sealed class EngineHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts its own
    /// session here and Dispose ends it.
    /// </summary>
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        var calls = new List<string>();
        var host = session.Host;
        host.FrameStarted += () => calls.Add("frame started");
        host.Render += () => calls.Add("render");
        var phases = new SceneObject("phases").AddComponent<PhaseRecorder>();
        phases.Calls = calls;
        // This first step gets the component's own "started" out of the way, so the one in the
        // measured frame can come from the late comer alone.
        session.Step();
        calls.Clear();

        MainThread.Post(() => calls.Add("posted"));
        new SceneObject("late comer").AddComponent<PhaseRecorder>().Calls = calls;
        phases.StartRoutine(Steps(calls));
        // Destruction is deferred: the object still takes part in the whole next frame, which
        // gives the pairs of "frame", "late" and "gui", and "destroyed" comes after everything
        // else.
        SceneObject.Destroy(phases.SceneObject);
        calls.Clear();
        session.Step();

        Assert.Equal(
            new[]
            {
                "frame started", "posted", "started", "frame", "frame", "routine", "late", "late", "render", "gui", "gui",
                "frame end", "destroyed",
            },
            calls);
    }

    [Fact]
    public void Pause_and_quit_reach_every_component_and_the_settings_are_saved_once_after_the_quit_callbacks()
    {
        var a = new SceneObject("a").AddComponent<PhaseRecorder>();
        var b = new SceneObject("b").AddComponent<PhaseRecorder>();
        var calls = new List<string>();
        a.Calls = b.Calls = calls;
        a.SavesOnQuit = true;
        session.Step();
        calls.Clear();

        session.Host.SetPaused(true);
        session.Host.SetPaused(false);
        session.Host.Shutdown();
        // The repeated call must have no effect, so the list below holds one "quit" for each of
        // the two components, not two.
        session.Host.Shutdown();

        Assert.Equal(new[] { "pause True", "pause True", "pause False", "pause False", "quit", "quit" }, calls);
        Assert.True(session.Host.IsShutDown);
        Assert.True(session.Backend.IsShutDown);
        StoredSettings.ResetForTests();
        // The value is set inside OnQuit, so finding it after the reset depends on a save made
        // later than the quit callbacks.
        Assert.Equal("at quit", StoredSettings.GetString(PhaseRecorder.QuitKey));
    }

    /// <summary>Run takes the screenshot on the frame it draws last, whether the frame limit, a quit or a close ends it.</summary>
    [Theory]
    [InlineData(3, 0, false, "frames 3, shots 0,0,1")]
    [InlineData(10, 2, false, "frames 3, shots 0,0,1")]
    [InlineData(10, 2, true, "frames 3, shots 0,0,1")]
    [InlineData(1, 0, false, "frames 1, shots 1")]
    public void Run_saves_the_last_frame_it_draws(int maxFrames, int endAtFrame, bool byClosing, string expected)
    {
        var counter = new SceneObject("counter").AddComponent<PhaseRecorder>();
        counter.Backend = session.Backend;
        counter.EndAtFrame = endAtFrame;
        counter.EndByClosing = byClosing;
        session.Host.LastFrameScreenshot = "last.png";

        // With a limit of 10 and an end asked for in frame 2, Run draws one more frame to
        // photograph it, giving 3 frames. The counts 0,0,1 show that the screenshot is requested
        // before the components' OnFrame in that last frame.
        session.Host.Run(maxFrames);

        Assert.Equal(expected, "frames " + counter.Frames + ", shots " + string.Join(',', counter.ShotsSeen));
        Assert.Equal(new[] { "last.png" }, session.Backend.Screenshots);
        Assert.True(session.Host.IsShutDown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_screenshot_a_quit_or_close_ends_Run_before_the_next_frame(bool byClosing)
    {
        var counter = new SceneObject("counter").AddComponent<PhaseRecorder>();
        counter.Backend = session.Backend;
        counter.EndAtFrame = 2;
        counter.EndByClosing = byClosing;

        session.Host.Run(10);

        // No picture is wanted here, so the request made in frame 2 ends the run without the extra
        // third frame.
        Assert.Equal(2, counter.Frames);
        Assert.Empty(session.Backend.Screenshots);
    }

    /// <summary>
    /// The first yield holds the routine until the next frame's routine phase, between "frame" and
    /// "late"; the second holds it until after the interface has been drawn.
    /// </summary>
    private static IEnumerator Steps(List<string> calls)
    {
        yield return null;
        calls.Add("routine");
        yield return WaitFrameEnd.Instance;
        calls.Add("frame end");
    }

    /// <summary>
    /// Calls and Backend are optional and independent: without a list nothing is logged, and
    /// without a backend frames are counted but no end is requested.
    /// </summary>
    private sealed class PhaseRecorder : Component
    {
        public const string QuitKey = "engine-host-test";

        public List<string>? Calls { get; set; }

        public bool SavesOnQuit { get; set; }

        public HeadlessBackend? Backend { get; set; }

        public int EndAtFrame { get; set; }

        public bool EndByClosing { get; set; }

        public int Frames { get; private set; }

        public List<int> ShotsSeen { get; } = new();

        protected internal override void OnStarted() => Calls?.Add("started");

        protected internal override void OnFrame()
        {
            Calls?.Add("frame");
            // Counting before the comparison makes EndAtFrame one-based, so its default of 0
            // matches no frame and means that the component does not end the run.
            Frames++;
            if (Backend != null)
            {
                ShotsSeen.Add(Backend.Screenshots.Count);
                if (Frames == EndAtFrame)
                {
                    if (EndByClosing)
                    {
                        Backend.CloseRequested = true;
                    }
                    else
                    {
                        Platform.Quit();
                    }
                }
            }
        }

        protected internal override void OnLateFrame() => Calls?.Add("late");

        protected internal override void OnDrawGui() => Calls?.Add("gui");

        protected internal override void OnDestroyed() => Calls?.Add("destroyed");

        protected internal override void OnPause(bool paused) => Calls?.Add("pause " + paused);

        protected internal override void OnQuit()
        {
            Calls?.Add("quit");
            if (SavesOnQuit)
            {
                // The value is set but not saved here, which leaves the saving to the host's
                // shutdown.
                StoredSettings.SetString(QuitKey, "at quit");
            }
        }
    }
}
