/*
 * Checks how an animation player turns clips into transform values over time. The constructor
 * builds an actor with one child, arm, and gives the player two moving clips and two that hold a
 * pose. Tests start clips by name, advance the session by fixed steps of mostly 0.25 seconds, and
 * read back local transforms and the state objects found through the player's indexer. The key
 * values and lengths are chosen so that the expected poses come out as round numbers.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class AnimationPlayerTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();
    private readonly SceneObject actor = new("actor");
    private readonly SceneObject arm = new("arm");
    private readonly AnimationPlayer player;

    public AnimationPlayerTests()
    {
        // Clips address their target by path: "" is the actor itself and "arm" is this child.
        arm.Transform.SetParent(actor.Transform, false);
        player = actor.AddComponent<AnimationPlayer>();
        // Four units in one second means one unit for each step of 0.25 seconds.
        player.AddClip(Move("rise", "", new Vector3(0, 4, 0), 1f, AnimationWrap.Once));
        player.AddClip(Move("slide", "arm", new Vector3(4, 0, 0), 1f, AnimationWrap.Loop));
        player.AddClip(Hold("left", "arm", new Vector3(0, 0, 0), 1f));
        // The length of 2 seconds differs from that of "left", so a normalized fade shows which
        // clip's length it is measured against.
        player.AddClip(Hold("right", "arm", new Vector3(4, 0, 0), 2f));
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Builds a clip with one position curve from zero at the start to the given point at its end;
    /// the tests expect linear values between the two keys.
    /// </summary>
    private static AnimationClip Move(string name, string path, Vector3 to, float length, AnimationWrap wrap) =>
        new(name, length, wrap, [new TransformCurve(path, CurveProperty.Position, [Keyframe.At(0, Vector3.Zero), Keyframe.At(length, to)])]);

    /// <summary>
    /// A single key gives the same position at any time, so changes seen during a fade come from
    /// the weights alone.
    /// </summary>
    private static AnimationClip Hold(string name, string path, Vector3 at, float length) =>
        new(name, length, AnimationWrap.ClampForever, [new TransformCurve(path, CurveProperty.Position, [Keyframe.At(0, at)])]);

    [Fact]
    public void PlayAdvancesByScaledTimeTimesSpeed()
    {
        Assert.True(player.Play("rise"));
        session.Step(1, 0.25);
        Assert.Equal(new Vector3(0, 1, 0), actor.Transform.LocalPosition);

        player["rise"]!.Speed = 2f;
        GameTime.TimeScale = 0.5f;
        // The step adds 0.25 × 0.5 scale × 2 speed = 0.25 seconds, taking the time from 0.25 to
        // 0.5 and y from 1 to 2.
        session.Step(1, 0.25);
        Assert.Equal(0.5f, player["rise"]!.Time);
        Assert.Equal(0.5f, player["rise"]!.NormalizedTime);
        Assert.Equal(new Vector3(0, 2, 0), actor.Transform.LocalPosition);
    }

    [Fact]
    public void AOnceStateShowsItsLastPoseThenStops()
    {
        player.Play("rise");
        // Five steps make 1.25 seconds, past the clip's one second: the time returns to 0 but the
        // last pose stays on the actor.
        session.Step(5, 0.25);
        var state = player["rise"]!;
        Assert.False(state.Enabled);
        Assert.Equal(0f, state.Time);
        Assert.Equal(new Vector3(0, 4, 0), actor.Transform.LocalPosition);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void ALoopStateWrapsAndBackwardsOnceStopsAtTheStart()
    {
        player.Play("slide");
        // 1.25 seconds wraps to 0.25 in a one-second loop, which is x = 1.
        session.Step(5, 0.25);
        Assert.Equal(new Vector3(1, 0, 0), arm.Transform.LocalPosition);

        var rise = player["rise"]!;
        player.Play("rise");
        // Backwards play has to begin at the end: one step goes from 1 to 0.75, and four more
        // would reach -0.25, so the state stops with the start pose.
        rise.NormalizedTime = 1f;
        rise.Speed = -1f;
        session.Step(1, 0.25);
        Assert.Equal(new Vector3(0, 3, 0), actor.Transform.LocalPosition);
        session.Step(4, 0.25);
        Assert.False(rise.Enabled);
        Assert.Equal(Vector3.Zero, actor.Transform.LocalPosition);
    }

    /// <summary>
    /// Normalized fades are fractions of the two-second target clip: 0.25 lasts 0.5 seconds, like
    /// the fixed row, while 0.5 lasts a full second, so a quarter second gives weight 0.25 and x =
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(FadeMode.FixedDuration, 0.5f, 2f, 4f)]
    [InlineData(FadeMode.Normalized, 0.25f, 2f, 4f)]
    [InlineData(FadeMode.Normalized, 0.5f, 1f, 2f)]
    public void CrossFadeBlendsOverTheFadeTime(FadeMode mode, float fade, float xAfterQuarter, float xAfterHalf)
    {
        player.Play("left");
        session.Step();

        Assert.True(player.CrossFade("right", fade, mode));
        session.Step(1, 0.25);
        Assert.Equal(xAfterQuarter, arm.Transform.LocalPosition.X, 4);
        // "left" holds x = 0 and "right" x = 4, so the weight of "right" is x / 4.
        Assert.Equal(0.5f * (xAfterQuarter / 2f), player["right"]!.Weight, 4);
        session.Step(1, 0.25);
        Assert.Equal(xAfterHalf, arm.Transform.LocalPosition.X, 4);
        // The outgoing state is disabled only once the fade is complete, which the third row has
        // not reached after half a second.
        Assert.Equal(xAfterHalf == 4f, !player["left"]!.Enabled);
    }

    [Fact]
    public void CrossFadeOfNoTimePlaysAtOnce()
    {
        player.Play("left");
        player.CrossFade("right", 0f, FadeMode.FixedDuration);
        // No step has run, so the switch must happen inside the CrossFade call.
        Assert.Equal((false, true, 1f), (player["left"]!.Enabled, player["right"]!.Enabled, player["right"]!.Weight));
    }

    [Fact]
    public void SampleWritesThePoseAtOnceAndADisabledPlayerHolds()
    {
        player.Play("rise");
        player["rise"]!.Time = 0.5f;
        player.Sample();
        Assert.Equal(new Vector3(0, 2, 0), actor.Transform.LocalPosition);

        player.IsEnabled = false;
        // Time must stand still while the player is disabled; after enabling, one step continues
        // from 0.5 to 0.75, which is y = 3.
        session.Step(2, 0.25);
        Assert.Equal(0.5f, player["rise"]!.Time);
        Assert.Equal(new Vector3(0, 2, 0), actor.Transform.LocalPosition);

        player.IsEnabled = true;
        session.Step(1, 0.25);
        Assert.Equal(new Vector3(0, 3, 0), actor.Transform.LocalPosition);
    }

    [Fact]
    public void SpeedZeroFreezesAPose()
    {
        player.Play("rise");
        var state = player["rise"]!;
        state.NormalizedTime = 0.25f;
        state.Speed = 0f;
        // 2.5 seconds exceed the clip's length, yet a state at speed 0 never reaches its end and
        // stays enabled.
        session.Step(10, 0.25);
        Assert.True(state.Enabled);
        Assert.Equal(new Vector3(0, 1, 0), actor.Transform.LocalPosition);
    }

    [Fact]
    public void UnknownNamesAndMissingNodesAreHarmless()
    {
        Assert.Null(player["nope"]);
        Assert.False(player.Play("nope"));
        Assert.False(player.CrossFade("nope", 0.2f));

        player.Play("slide");
        // The target vanishes while its clip is playing, so the next step has a curve without a
        // node and must not log an error.
        SceneObject.DestroyNow(arm);
        session.Step();
        Assert.Empty(session.Logged(LogKind.Error));
    }

    [Fact]
    public void RotationsBlendAlongTheShorterArc()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        // A quaternion and its negation are the same rotation, but the dot product with a is now
        // negative, so a blend that ignores the sign would take the long way round.
        var flipped = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        player.AddClip(new AnimationClip("a", 1, AnimationWrap.ClampForever, [new TransformCurve("", CurveProperty.Rotation, [Keyframe.At(0, a)])]));
        player.AddClip(new AnimationClip("b", 1, AnimationWrap.ClampForever, [new TransformCurve("", CurveProperty.Rotation, [Keyframe.At(0, flipped)])]));
        player.Play("a");
        // The target clip is one second long, so a fade of 1 lasts one second in either mode, and
        // half a second lands midway between 0.2 and 0.6 radians.
        player.CrossFade("b", 1f);
        session.Step(1, 0.5);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        // The absolute value accepts either sign of the same rotation.
        Assert.True(Math.Abs(Quaternion.Dot(expected, actor.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void ASetGivesTheStatesOfAllItsClips()
    {
        var other = new SceneObject("other").AddComponent<AnimationPlayer>();
        other.AddClips(new AnimationSet("set", [Move("x", "", Vector3.One, 2f, AnimationWrap.Loop)]));
        Assert.Equal(2f, other["x"]!.Length);
    }
}
