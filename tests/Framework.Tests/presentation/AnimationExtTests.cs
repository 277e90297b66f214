/*
 * Checks the AnimationExt helpers for cross-fading, playing backwards, freezing and pausing
 * against a real AnimationPlayer with two clips. The constructor leaves "idle" playing at 0.3
 * seconds, and the expected poses are worked out from that start. Time moves only through
 * session.Step, so a pose that changes without a step shows that the helper evaluated the player
 * itself.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Presentation;

public sealed class AnimationExtTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly AnimationPlayer player;

    public AnimationExtTests()
    {
        var hero = new SceneObject("hero");
        player = hero.AddComponent<AnimationPlayer>();
        player.AddClip(Move("idle", 1f, new Vector3(0, 0, 1)));
        player.AddClip(Move("run", 2f, new Vector3(4, 0, 0)));
        player.Play("idle");
        session.Step(3, 0.1);
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The curve starts halfway to its target, so even time 0 gives a recognisable pose: "run"
    /// starts at x = 2 and ends at 4.
    /// </summary>
    private static AnimationClip Move(string name, float length, Vector3 to) =>
        new(name, length, AnimationWrap.ClampForever, [new TransformCurve("", CurveProperty.Position, [Keyframe.At(0, to * 0.5f), Keyframe.At(length, to)])]);

    /// <summary>
    /// With no fade the start of "run" shows at once, x = 2. At 0.005 the player is evaluated while
    /// "idle" still carries the pose, 0.5 + 0.9 * 0.5 = 0.95. At 0.2 nothing is evaluated, so the
    /// pose sampled at 0.3 stays, 0.5 + 0.3 * 0.5 = 0.65.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 2f, 0f, 0f)]
    [InlineData(0.005f, false, 0f, 0f, 0.95f)]
    [InlineData(0.2f, false, 0f, 0f, 0.65f)]
    public void Cross_fade_restarts_the_state_and_shows_the_pose_at_once_only_for_short_fades(float fade, bool playedAtOnce, float x, float y, float z)
    {
        var run = player["run"]!;
        // Speed and time are moved off their defaults so that the reset to 1 and 0 can be seen.
        run.Speed = 3f;
        run.Time = 1f;

        // Moved without a sample: only an evaluation now shows the idle pose at 0.9.
        player["idle"]!.Time = 0.9f;
        var length = AnimationExt.CrossFade(player, "run", fade, FadeMode.FixedDuration);

        Assert.Equal(2f, length);
        Assert.Equal((0f, 1f, true), (run.Time, run.Speed, run.Enabled));
        Assert.Equal(playedAtOnce, !player["idle"]!.Enabled);
        Assert.Equal(new Vector3(x, y, z), player.Transform.LocalPosition, new Vec3Near());
    }

    [Fact]
    public void Cross_fade_of_a_playing_state_restarts_it_and_an_unknown_name_or_no_player_gives_0()
    {
        session.Step(2, 0.1);
        Assert.True(player["idle"]!.Time > 0f);
        AnimationExt.CrossFade(player, "idle", 0f, FadeMode.FixedDuration);
        Assert.Equal(0f, player["idle"]!.Time);

        Assert.Equal(0f, AnimationExt.CrossFade(player, "jump", 0f, FadeMode.FixedDuration));
        Assert.True(session.LoggedError("hero找不到动作:jump"));
        // The count taken here shows that the calls with a null player log nothing, unlike the
        // unknown clip name.
        var errors = session.Engine.Logged(LogKind.Error).Count;
        Assert.Equal(0f, AnimationExt.CrossFade(null, "jump", 0f, FadeMode.FixedDuration));
        Assert.Equal(0f, AnimationExt.CrossBack(null, "jump", 0f, FadeMode.FixedDuration));
        AnimationExt.Freeze(null, "jump", 0.5f);
        AnimationExt.TogglePause(null, true);
        Assert.Equal(errors, session.Engine.Logged(LogKind.Error).Count);
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("run")]
    public void Cross_back_plays_backwards_from_the_state_end_whatever_its_length(string name)
    {
        var state = player[name]!;
        var length = AnimationExt.CrossBack(player, name, 0f, FadeMode.FixedDuration);
        Assert.Equal(state.Length, length);
        Assert.Equal((-1f, 1f), (state.Speed, state.NormalizedTime));
        // At speed -1 a quarter second takes 0.25 off the end: 0.75 for "idle", 1.75 for "run".
        session.Step(1, 0.25);
        Assert.Equal(state.Length - 0.25f, state.Time, 4);
    }

    [Fact]
    public void Freeze_holds_a_pose_and_toggle_pause_switches_the_player()
    {
        // Half of the 2 second clip is time 1, midway between x = 2 and x = 4, hence 3. The steps
        // that follow must not move it.
        AnimationExt.Freeze(player, "run", 0.5f);
        Assert.Equal(new Vector3(3, 0, 0), player.Transform.LocalPosition);
        session.Step(5, 0.1);
        Assert.Equal(0.5f, player["run"]!.NormalizedTime);
        Assert.Equal(new Vector3(3, 0, 0), player.Transform.LocalPosition);

        AnimationExt.TogglePause(player, true);
        Assert.False(player.IsEnabled);
        AnimationExt.TogglePause(player, false);
        Assert.True(player.IsEnabled);
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, so one constant
        /// serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
