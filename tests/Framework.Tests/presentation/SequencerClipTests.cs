/*
 * Drives the sequence clips mostly by hand: an asset builds its behaviour through a resolver, and
 * the test then calls the graph start, play and pause callbacks in the order a player would. Clips
 * that use loaded resources are checked by comparing reference counts before a play and after its
 * pause. Effects that take time, such as the bloom ramp and the moves, advance only when the
 * session is stepped. The last test runs a real timeline player, to show that the callbacks also
 * arrive that way.
 */
using System.Numerics;
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Presentation;

/// <summary>The presentation clips of sequences: what each does on its callbacks, and the references they hold.</summary>
public sealed class SequencerClipTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly SourceWorld world = new();
    private readonly Resolver resolver = new();
    private readonly SceneObject owner = new("owner");

    /// <summary>
    /// The session field is already started when this body runs. The routine manager is added here,
    /// ahead of the tests that load resources or step time.
    /// </summary>
    public SequencerClipTests()
    {
        session.AddRoutineManager();
        ResFixtures.LogWorking();
    }

    private static ResManager Res => ResManager.Singleton;

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The clip inside always carries an audio asset, whichever behaviour is being tested; the
    /// tests vary only the duration and the play state. The duration goes both to the clip and to
    /// the frame info.
    /// </summary>
    private static ClipFrameInfo Info(double duration = 1, PlayState state = PlayState.Playing) =>
        new(state, new TimelineClip("c", 0, duration, new PlayAudioClipAsset()), duration, 0, 0);

    private static byte[] Wav() => WavFile.Write(1, 8000, new short[800]);

    /// <summary>
    /// Prepares three resources: "snd" holds an audio clip, "nosnd" loads but holds only text, and
    /// "fx" is a template that can be instantiated. The world must be applied before the requests,
    /// and these are synchronous because the tests read the reference counts straight afterwards.
    /// </summary>
    private void Sounds()
    {
        world.Container.Add("snd.9", new BundleWriter("snd.9").AddAudioClip("snd", Wav()).ToArray());
        world.Container.Add("nosnd.9", new BundleWriter("nosnd.9").AddText("t", "x").ToArray());
        world.BuiltInTemplate("fx");
        world.Apply();
        Res.Request("snd", null, ResPriority.Sync);
        Res.Request("nosnd", null, ResPriority.Sync);
        Res.Request("fx", null, ResPriority.Sync);
    }

    /// <summary>
    /// Works only for a name that has been requested; for an unknown one the lookup gives null and
    /// this throws.
    /// </summary>
    private static int Refs(string name) => Res.GetGameAsset(name)!.refNum;

    // ---- bloom

    private static (SceneObject Cam, VirtualCamera V) Virtual(string name)
    {
        var cam = new SceneObject(name);
        return (cam, cam.AddComponent<VirtualCamera>());
    }

    /// <summary>
    /// The reference is entered in the resolver first, because creating the behaviour is what
    /// resolves it. A null camera is stored as such and resolves to null.
    /// </summary>
    private PlayBloomClipBehaviour Bloom(SceneObject? cam)
    {
        resolver.Set("cam", cam);
        var asset = new PlayBloomClipAsset
        {
            visualCam = new ExposedReference("cam"),
            startValue = 0, endValue = 4, threshold = 0.8f, softKnee = 0.3f, clamp = 12, diffusion = 5,
            anamorphicRatio = -0.5f, color = new Color(1, 0.5f, 0.25f), fastMode = true,
            dirtTexture = new Texture(1, 1, "dirt"), dirtIntensity = 2,
        };
        return (PlayBloomClipBehaviour)asset.CreateBehaviour(resolver, owner)!;
    }

    /// <summary>
    /// With a profile already set, the clip has no need of the packaged file. Tests that leave this
    /// call out exercise the loading path instead.
    /// </summary>
    private static void SharedProfile() => PostProcessProfileSingleton.profile = new PostEffectProfile { Name = "shared" };

    [Fact]
    public void Sequence_start_adds_and_registers_the_extension_and_overrides_the_nine_bloom_settings()
    {
        SharedProfile();
        var (cam, v) = Virtual("vcam");
        var b = Bloom(cam);
        b.OnGraphStart();

        var ext = cam.GetComponent<PostProcessingExtension>()!;
        // Being a component on the camera is not enough; the virtual camera must also list the
        // extension.
        Assert.Contains(ext, v.Extensions);
        var bloom = Assert.IsType<Bloom>(Assert.Single(ext.Profile!.Settings));
        Assert.Same(bloom, b.bloom);
        Assert.True(bloom.Active);
        var overridden = new ParameterOverride[] { bloom.Threshold, bloom.SoftKnee, bloom.Clamp, bloom.Diffusion, bloom.AnamorphicRatio, bloom.Tint, bloom.FastMode, bloom.DirtTexture, bloom.DirtIntensity };
        Assert.All(overridden, p => Assert.True(p.OverrideState));
        Assert.Equal((0.8f, 0.3f, 12f, 5f, -0.5f), (bloom.Threshold.Value, bloom.SoftKnee.Value, bloom.Clamp.Value, bloom.Diffusion.Value, bloom.AnamorphicRatio.Value));
        Assert.Equal((new Color(1, 0.5f, 0.25f), true, "dirt", 2f), (bloom.Tint.Value, bloom.FastMode.Value, bloom.DirtTexture.Value!.Name, bloom.DirtIntensity.Value));
        // Intensity is left out at graph start because the ramp takes it over only once the clip
        // plays.
        Assert.False(bloom.Intensity.OverrideState);
    }

    [Fact]
    public void Each_camera_gets_a_profile_of_its_own_and_never_empties_another_one()
    {
        SharedProfile();
        var shared = PostProcessProfileSingleton.profile!;
        // The marker stands in the shared profile while two clips start. If either worked on the
        // shared profile directly, the marker would be gone or have a bloom beside it.
        var marker = shared.AddSettings<PostFxExtend.RadialBlur>();
        var (first, _) = Virtual("first");
        var (second, _) = Virtual("second");
        var a = Bloom(first);
        a.OnGraphStart();
        var b = Bloom(second);
        b.OnGraphStart();

        Assert.NotSame(a.bloom, b.bloom);
        Assert.NotSame(first.GetComponent<PostProcessingExtension>()!.Profile, second.GetComponent<PostProcessingExtension>()!.Profile);
        Assert.Contains(a.bloom!, first.GetComponent<PostProcessingExtension>()!.Profile!.Settings);
        Assert.Same(marker, Assert.Single(shared.Settings));

        // A camera whose extension holds a profile keeps it and its other settings.
        var own = new PostEffectProfile();
        var kept = own.AddSettings<PostFxExtend.RadialBlur>();
        var (third, v3) = Virtual("third");
        var ext = third.AddComponent<PostProcessingExtension>();
        v3.AddExtension(ext);
        // The profile is in place before the clip starts, so the clip must add its bloom to it:
        // one kept setting plus one bloom makes the two counted below.
        ext.Profile = own;
        Bloom(third).OnGraphStart();
        Assert.Same(own, ext.Profile);
        Assert.Contains(kept, own.Settings);
        Assert.Equal(2, own.Settings.Count);
    }

    [Fact]
    public void Without_a_camera_a_rig_component_or_a_profile_the_bloom_clip_changes_nothing()
    {
        // The warning is logged while the behaviour is being created, before any callback. The
        // callbacks must then cope with having no camera.
        var none = Bloom(null);
        Assert.Contains(PlayBloomClipAsset.MissingCameraText, session.Engine.Logged(LogKind.Warning));
        none.OnGraphStart();
        none.OnBehaviourPlay(Info());
        none.OnBehaviourPause(Info());
        Assert.Null(none.bloom);

        // This object resolves, but it carries no virtual camera, so no extension may be added to
        // it.
        var plain = new SceneObject("plain");
        Bloom(plain).OnGraphStart();
        Assert.Null(plain.GetComponent<PostProcessingExtension>());

        // No packaged profile: the loader logs, and the camera keeps no profile.
        var (cam, _) = Virtual("vcam");
        var b = Bloom(cam);
        b.OnGraphStart();
        Assert.Null(b.bloom);
        Assert.Null(cam.GetComponent<PostProcessingExtension>()!.Profile);
        Assert.True(session.LoggedError(PostProcessProfileSingleton.MissingText));
    }

    [Fact]
    public void The_packaged_profile_is_loaded_once_and_its_effects_start_at_their_defaults()
    {
        // The file has to exist before the first request for the profile, since that is when it is
        // read. The second request must return the same instance.
        Directory.CreateDirectory(Path.Combine(PackagedResources.Folder, "PostProcessProfile"));
        File.WriteAllText(Path.Combine(PackagedResources.Folder, "PostProcessProfile", "postProcessProfile.json"), "{\"name\": \"pp\", \"settings\": [\"Builtin/Bloom\"]}");
        var p = PostProcessProfileSingleton.GetPostProcessProfile()!;
        Assert.Equal("pp", p.Name);
        Assert.IsType<Bloom>(Assert.Single(p.Settings));
        Assert.Same(p, PostProcessProfileSingleton.GetPostProcessProfile());
    }

    [Fact]
    public void The_ramp_drives_the_intensity_over_the_clip_and_the_pause_leaves_bloom_on_only_while_playing()
    {
        SharedProfile();
        var (cam, _) = Virtual("vcam");
        var b = Bloom(cam);
        b.OnGraphStart();
        b.OnBehaviourPlay(Info(2));
        // The ramp length comes from the duration in the frame info, here 2 seconds.
        Assert.Equal(2f, b.maxTime);
        Assert.True(b.bloom!.Enabled.Value);
        session.Step(1, 1);
        // One second of two on a ramp from 0 to 4 is about 2. The wide range leaves room for the
        // curve and frame timing but excludes both ends.
        Assert.InRange(b.bloom.Intensity.Value, 0.5f, 3.5f);
        Assert.True(b.bloom.Intensity.OverrideState);

        b.OnBehaviourPause(Info(2, PlayState.Paused));
        Assert.False(b.bloom.Enabled.Value);
        // Two further seconds would finish the ramp if it were still running, so an unchanged
        // value proves that the pause stopped it.
        var held = b.bloom.Intensity.Value;
        session.Step(2, 1);
        Assert.Equal(held, b.bloom.Intensity.Value);

        b.OnBehaviourPlay(Info(2));
        // The state passed with the pause decides: Paused switched bloom off above, while Playing
        // leaves it on here.
        b.OnBehaviourPause(Info(2, PlayState.Playing));
        Assert.True(b.bloom.Enabled.Value);
    }

    // ---- sound

    private void MixerGroup()
    {
        Directory.CreateDirectory(PackagedResources.Folder);
        File.WriteAllText(Path.Combine(PackagedResources.Folder, "AudioMixerGroup.json"), AudioMixerGroup.ToJson("mix", "shift", new Dictionary<string, float> { [PlayAudioClipBehaviour.ShifterPitch] = 1 }));
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0f, false, 1f)]
    [InlineData(0.5f, true, 2f)]
    [InlineData(4f, true, 0.5f)]
    [InlineData(0.25f, true, 2f)]
    public void Set_audio_mixer_routes_pitched_sources_and_sets_the_shifter(float pitch, bool routed, float shifter)
    {
        // The shifter gets the inverse of the pitch, held between 0.5 and 2: pitch 0.5 gives 2,
        // pitch 4 gives 0.25 raised to 0.5, and pitch 0.25 gives 4 cut to 2. Pitches 1 and 0 are
        // not routed, so their shifter value goes unread.
        MixerGroup();
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Pitch = pitch;
        PlayAudioClipBehaviour.SetAudioMixer(source);
        Assert.Equal(routed, source.OutputGroup != null);
        if (routed)
        {
            Assert.True(source.OutputGroup!.Mixer.GetFloat(PlayAudioClipBehaviour.ShifterPitch, out var v));
            Assert.Equal(shifter, v);
        }
    }

    [Fact]
    public void Set_audio_mixer_without_the_packaged_group_logs_and_leaves_the_source_unrouted()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Pitch = 0.5f;
        PlayAudioClipBehaviour.SetAudioMixer(source);
        // A null source is accepted and simply ignored.
        PlayAudioClipBehaviour.SetAudioMixer(null);
        Assert.Null(source.OutputGroup);
        Assert.Contains(PlayAudioClipBehaviour.MixerMissingText, Debuger.PendingTexts());
    }

    private static PlayAudioClipBehaviour Sound(string res, bool loop = false) =>
        (PlayAudioClipBehaviour)new PlayAudioClipAsset { audioResName = res, loop = loop }.CreateBehaviour(new Resolver(), new SceneObject("o"))!;

    [Fact]
    public void A_sound_play_and_pause_return_to_the_prior_count_and_remove_the_sound_object()
    {
        Sounds();
        // Loading may itself hold references, so the tests compare with this starting count and
        // not with zero.
        var before = Refs("snd");
        var s = Sound("snd", loop: true);
        s.OnBehaviourPlay(Info());
        Assert.Equal(before + 1, Refs("snd"));
        var source = s.sndObj!.GetComponent<AudioSource>()!;
        Assert.Equal(("playable_snd", true, true, 1f), (s.sndObj.Name, source.Loop, source.IsPlaying, source.Pitch));
        // The sound object stands at the root of the scene, not under the owner passed at
        // creation.
        Assert.Null(s.sndObj.Transform.Parent);

        s.OnBehaviourPause(Info());
        Assert.Equal(before, Refs("snd"));
        Assert.Null(Scene.Find(PlayAudioClipBehaviour.SoundObjectName));
        Assert.False(source.IsPlaying);

        // A second pause gives nothing back.
        s.OnBehaviourPause(Info());
        Assert.Equal(before, Refs("snd"));
    }

    [Fact]
    public void A_sound_started_again_before_its_pause_ends_the_earlier_one_first()
    {
        Sounds();
        var before = Refs("snd");
        var s = Sound("snd", loop: true);
        s.OnBehaviourPlay(Info());
        // Kept aside because the second play replaces sndObj, and the earlier object could not be
        // checked afterwards.
        var first = s.sndObj!;
        s.OnBehaviourPlay(Info());
        // An engine object converts to false once it is destroyed, so this checks the object
        // itself and not the variable.
        Assert.False(first);
        Assert.Equal(before + 1, Refs("snd"));
        s.OnBehaviourPause(Info());
        Assert.Equal(before, Refs("snd"));
        Assert.Null(Scene.Find(PlayAudioClipBehaviour.SoundObjectName));
    }

    [Fact]
    public void A_missing_sound_or_switched_off_sounds_leave_every_count_as_it_was()
    {
        Sounds();
        var before = Refs("nosnd");
        var missing = Sound("nosnd");
        missing.OnBehaviourPlay(Info());
        // The resource itself loads, it just has no audio clip in it. The behaviour counts as
        // loaded without a sound object, and its pause must still bring the count back.
        Assert.True(missing.loaded);
        Assert.Null(missing.sndObj);
        missing.OnBehaviourPause(Info());
        Assert.Equal(before, Refs("nosnd"));

        // This is a static switch, so it applies to the behaviour created next without being
        // passed to it.
        PlayAudioClipBehaviour.SoundEnable = false;
        var off = Sound("snd");
        var snd = Refs("snd");
        off.OnBehaviourPlay(Info());
        Assert.Null(off.sndObj);
        off.OnBehaviourPause(Info());
        Assert.Equal(snd, Refs("snd"));
    }

    [Fact]
    public void A_sound_at_another_time_scale_is_pitched_and_routed()
    {
        Sounds();
        MixerGroup();
        // Set before the play, because the source takes its pitch from the time scale at that
        // point. At 0.5 the pitch is no longer 1, so the source is also routed to the mixer.
        GameTime.TimeScale = 0.5f;
        var s = Sound("snd");
        s.OnBehaviourPlay(Info());
        var source = s.sndObj!.GetComponent<AudioSource>()!;
        Assert.Equal(0.5f, source.Pitch);
        Assert.NotNull(source.OutputGroup);
        s.OnBehaviourPause(Info());
        GameTime.TimeScale = 1f;
    }

    // ---- attach

    [Fact]
    public void An_attach_holds_one_reference_per_play_parents_under_the_node_and_gives_it_back_at_its_pause()
    {
        Sounds();
        var parent = new SceneObject("stage");
        // With the parent away from the origin, a local position of zero proves that the object
        // moved into the parent's space; keeping its world position would have given -10 on x.
        parent.Transform.Position = new Vector3(10, 0, 0);
        resolver.Set("p", parent);
        var before = Refs("fx");
        var b = (AddGoClipBeheviour)new AddGoClipAsset { goResName = "fx", parentNode = new ExposedReference("p") }.CreateBehaviour(resolver, owner)!;
        b.OnBehaviourPlay(Info());
        Assert.Equal(before + 1, Refs("fx"));
        Assert.Same(parent.Transform, b.obj!.Transform.Parent);
        Assert.Equal(Vector3.Zero, b.obj.Transform.LocalPosition);

        var first = b.obj;
        b.OnBehaviourPlay(Info());
        // The second play destroys the first object and gives back its reference before taking a
        // new one, so the count stays one above the start.
        Assert.False(first);
        Assert.Equal(before + 1, Refs("fx"));

        b.OnBehaviourPause(Info());
        Assert.False(b.loaded);
        Assert.Equal(before, Refs("fx"));
        Assert.Empty(parent.Transform.Children);
    }

    [Fact]
    public void An_attach_of_something_that_is_no_object_still_balances_and_an_unloaded_name_takes_nothing()
    {
        Sounds();
        var before = Refs("nosnd");
        // The name is loaded but holds nothing that can be instantiated, so there is no object,
        // yet the count must still balance.
        var b = (AddGoClipBeheviour)new AddGoClipAsset { goResName = "nosnd" }.CreateBehaviour(resolver, owner)!;
        b.OnBehaviourPlay(Info());
        Assert.Null(b.obj);
        b.OnBehaviourPause(Info());
        Assert.Equal(before, Refs("nosnd"));

        // This name was never requested. Neither callback may create an entry for it, which the
        // null lookup below confirms.
        var none = (AddGoClipBeheviour)new AddGoClipAsset { goResName = "nothing" }.CreateBehaviour(resolver, owner)!;
        none.OnBehaviourPlay(Info());
        none.OnBehaviourPause(Info());
        Assert.Null(Res.GetGameAsset("nothing"));
    }

    // ---- node references, node on/off, animation, move

    [Fact]
    public void A_resolved_reference_writes_its_full_path_into_the_asset_and_an_unresolved_one_uses_the_stored_path()
    {
        var root = new SceneObject("world");
        var hero = new SceneObject("hero");
        hero.Transform.SetParent(root.Transform, false);
        resolver.Set("n", hero);
        var asset = new ActiveGoClipAsset { path = "old", value = false, node = new ExposedReference("n") };
        var built = (ActiveGoClipBeheviour)asset.CreateBehaviour(resolver, owner)!;
        // Creating the behaviour writes to the asset as well: "old" is replaced by the path from
        // the root down to the node.
        Assert.Equal("world/hero", asset.path);
        Assert.Same(hero.Transform, built.node);

        // An empty resolver finds nothing, so the node stays null until the play looks it up by
        // the path stored a moment ago.
        var later = (ActiveGoClipBeheviour)asset.CreateBehaviour(new Resolver(), owner)!;
        Assert.Null(later.node);
        Assert.Equal("world/hero", later.path);
        later.OnBehaviourPlay(Info());
        Assert.False(hero.ActiveSelf);
        Assert.Same(hero.Transform, later.node);

        var missing = (ActiveGoClipBeheviour)new ActiveGoClipAsset { path = "world/none" }.CreateBehaviour(resolver, owner)!;
        missing.OnBehaviourPlay(Info());
        Assert.Null(missing.node);
    }

    /// <summary>
    /// The player sits on a child named "body" and not on the object itself, so a clip that finds
    /// the object by path must search below it for the player.
    /// </summary>
    private static AnimationPlayer Walker(SceneObject o)
    {
        var body = new SceneObject("body");
        body.Transform.SetParent(o.Transform, false);
        var player = body.AddComponent<AnimationPlayer>();
        foreach (var name in new[] { "walk", "stand" })
        {
            player.AddClip(new AnimationClip(name, 1, AnimationWrap.Loop, [new TransformCurve("", CurveProperty.Scale, [Keyframe.At(0, Vector3.One)])]));
        }

        return player;
    }

    [Fact]
    public void The_animation_clip_cross_fades_on_the_node_found_by_path_and_logs_a_missing_node()
    {
        var hero = new SceneObject("hero");
        var player = Walker(hero);
        var b = (PlayAniClipBehaviour)new PlayAniClipAsset { path = "hero", aniName = "walk" }.CreateBehaviour(resolver, owner)!;
        // No fade time is set on the asset, so this pins the default.
        Assert.Equal(0.15f, b.fadeTime);
        b.OnBehaviourPlay(Info());
        Assert.True(player["walk"]!.Enabled);

        var lost = (PlayAniClipBehaviour)new PlayAniClipAsset { path = "nobody", aniName = "walk" }.CreateBehaviour(resolver, owner)!;
        lost.OnBehaviourPlay(Info());
        // The message must match exactly, with the path that was not found after the sign.
        Assert.True(session.LoggedError("找不到父节点对象>nobody"));
    }

    /// <summary>
    /// The hero starts at the origin, so the path has two legs of 2 units each. At linear speed
    /// over 2 seconds the first point is reached after exactly 1 second.
    /// </summary>
    private TweenMoveClipBehaviour Move(SceneObject hero) =>
        (TweenMoveClipBehaviour)new TweenMoveClipAsset
        {
            path = "hero",
            moveAniName = "walk",
            moveEndAni = "stand",
            movePath = [new Vector3(0, 0, 2), new Vector3(2, 0, 2)],
            moveTime = 2,
        }.CreateBehaviour(resolver, owner)!;

    [Fact]
    public void A_completed_move_reaches_the_last_point_and_cross_fades_to_its_end_animation()
    {
        var hero = new SceneObject("hero");
        var player = Walker(hero);
        var b = Move(hero);
        Assert.Equal(Ease.Linear, b.moveEase);
        b.OnBehaviourPlay(Info(2));
        Assert.True(player["walk"]!.Enabled);
        session.Step(1, 1);
        Assert.Equal(new Vector3(0, 0, 2), hero.Transform.Position);
        // 1 + 1.5 seconds overshoots the 2-second move, so the hero must stop on the last point
        // and not beyond it.
        session.Step(1, 1.5);
        Assert.Equal(new Vector3(2, 0, 2), hero.Transform.Position);
        Assert.True(player["stand"]!.Enabled);
        Assert.False(player["walk"]!.Enabled);
    }

    [Fact]
    public void A_move_paused_before_its_end_stays_where_it_is_without_the_end_animation()
    {
        var hero = new SceneObject("hero");
        var player = Walker(hero);
        var b = Move(hero);
        b.OnBehaviourPlay(Info(2));
        session.Step(1, 1);
        b.OnBehaviourPause(Info(2, PlayState.Paused));
        // Three more seconds would have finished the move, so standing still at the first point
        // proves that the pause ended the tween.
        session.Step(3, 1);
        Assert.Equal(new Vector3(0, 0, 2), hero.Transform.Position);
        Assert.False(player["stand"]!.Enabled);

        // Without path points there is nothing to move along, so no tween is created.
        var still = (TweenMoveClipBehaviour)new TweenMoveClipAsset { path = "hero" }.CreateBehaviour(resolver, owner)!;
        still.OnBehaviourPlay(Info());
        Assert.Null(still.tweener);
    }

    [Fact]
    public void Clips_in_a_played_sequence_get_their_callbacks_from_the_player()
    {
        var hero = new SceneObject("hero");
        var seq = new SceneObject("seq");
        var player = seq.AddComponent<TimelinePlayer>();
        // The player resolves the clip's reference by this name, so it is set before playing.
        player.SetReference("hero", hero);
        player.Timeline = new Timeline("s",
        [
            new TimelineTrack("on", [new TimelineClip("off", 0.5, 0.5, new ActiveGoClipAsset { value = false, node = new ExposedReference("hero") })]),
        ]);
        player.Play();
        // At 0.25 seconds the clip, which starts at 0.5, has not begun. The next step reaches
        // 0.75, inside its span of 0.5 to 1, and switches the hero off.
        session.Step(1, 0.25);
        Assert.True(hero.ActiveSelf);
        session.Step(1, 0.5);
        Assert.False(hero.ActiveSelf);
    }

    private sealed class Resolver : IExposedResolver
    {
        private readonly Dictionary<string, EngineObject?> table = new();

        public void Set(string name, EngineObject? o) => table[name] = o;

        /// <summary>
        /// The bool test on the object turns a destroyed one into null, just like a stored null or
        /// an unknown name, so clips see one kind of missing reference.
        /// </summary>
        public EngineObject? Resolve(string name) => table.TryGetValue(name, out var o) && o ? o : null;
    }
}
