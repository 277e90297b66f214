/*
 * Checks the components that show, hide, spawn and copy scene objects over time. Timed tests set
 * up objects in an engine session, step it by whole frames and look at the scene between steps, so
 * the number of steps is what they measure. Tests that load by name first fill a resource world
 * and apply it, then read reference or pool counts from ResManager. Tests of random placement can
 * replace the source in SpawnRandom, which makes positions and shuffles repeatable.
 */
using System.Numerics;
using Base.Resource;
using Engine;

namespace Framework.Tests.Presentation;

public sealed class SpawnHelperTests : IDisposable
{
    /// <summary>
    /// One eighth of a second has an exact binary form, so the delays used here add up to whole
    /// frames without rounding: 0.5 is 4 frames.
    /// </summary>
    private const double Frame = 0.125;
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly SourceWorld world = new();

    public SpawnHelperTests()
    {
        session.AddRoutineManager();
        ResFixtures.LogWorking();
    }

    private static ResManager Res => ResManager.Singleton;

    public void Dispose() => session.Dispose();

    [Fact]
    public void An_effect_is_hidden_shown_after_its_spawn_delay_and_destroyed_its_recycle_delay_later()
    {
        var fx = new SceneObject("fx").AddComponent<BaseEffectMono>();
        fx.SpawnDelay = 0.5f;
        fx.RecycleDelay = 1f;
        session.Step(1, Frame);
        Assert.False(fx.SceneObject.ActiveSelf);
        session.Step(3, Frame);
        Assert.False(fx.SceneObject.ActiveSelf);
        // The delay counts from the first step, so the effect shows on step 5: 1 + 0.5 / 0.125.
        session.Step(1, Frame);
        Assert.True(fx.SceneObject.ActiveSelf);
        session.Step(7, Frame);
        Assert.True(fx.SceneObject.IsAlive);
        // One second is 8 frames, so the object goes on step 13, 8 after it was shown; the recycle
        // delay does not run from the start.
        session.Step(1, Frame);
        Assert.False(fx.SceneObject.IsAlive);
    }

    [Fact]
    public void An_effect_with_recycle_delay_minus_one_is_never_recycled()
    {
        var fx = new SceneObject("fx").AddComponent<BaseEffectMono>();
        fx.RecycleDelay = BaseEffectMono.Never;
        session.Step(100, 1);
        Assert.True(fx.SceneObject.IsAlive && fx.SceneObject.ActiveSelf);
        // No call is left pending either, so the effect did not survive merely because 100 seconds
        // were too short.
        Assert.False(fx.IsInvoking());
    }

    [Fact]
    public void A_pooled_effect_goes_to_the_pool_shows_after_its_delay_each_time_it_is_taken_out_and_stays_off_in_the_pool()
    {
        var w = new TemplateWriter();
        var root = w.AddObject("fx");
        // RecycleToPool makes the end of the recycle delay switch the object off and hand it to
        // the pool instead of destroying it.
        w.AddComponent(root, "BaseEffectMono", true, ("RecycleToPool", TemplateValue.Bool(true)), ("SpawnDelay", TemplateValue.Float(0.5f)), ("RecycleDelay", TemplateValue.Float(1f)));
        world.Container.Add("fx.9", new BundleWriter("fx.9").AddTemplate("fx", w.ToArray()).ToArray());
        world.Apply();

        var first = Assert.IsType<SceneObject>(Res.LoadObjSync("fx"));
        session.Step(1, Frame);
        Assert.False(first.ActiveSelf);
        session.Step(4, Frame);
        Assert.True(first.ActiveSelf);
        session.Step(8, Frame);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, Res.CachedCount("fx"));
        Assert.False(first.GetComponent<BaseEffectMono>()!.IsInvoking());

        // In the pool nothing switches it on again.
        session.Step(40, Frame);
        // 40 frames are 5 seconds, more than both delays together, so a timer left over from the
        // first use would have fired by now.
        Assert.False(first.ActiveSelf);

        var again = Res.LoadObjSync("fx");
        Assert.Same(first, again);
        Assert.False(first.ActiveSelf);
        session.Step(3, Frame);
        Assert.False(first.ActiveSelf);
        // This time it shows after 4 steps, one fewer than at first: the delay now counts from the
        // moment the object is taken out, not from its first frame.
        session.Step(1, Frame);
        Assert.True(first.ActiveSelf);
        session.Step(8, Frame);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, Res.CachedCount("fx"));
    }

    [Fact]
    public void Delay_switches_its_target_off_and_on_again_after_its_time()
    {
        var target = new SceneObject("target");
        var d = new SceneObject("d").AddComponent<Delay>();
        d.target = target;
        d.delayTime = 0.25f;
        session.Step(1, Frame);
        Assert.False(target.ActiveSelf);
        session.Step(1, Frame);
        Assert.False(target.ActiveSelf);
        // 0.25 is 2 frames after the step that switched the target off, so it is on again on step
        // 3.
        session.Step(1, Frame);
        Assert.True(target.ActiveSelf);
        // With no target set, the component switches its own object, and its timer must go on
        // while that object is off.
        var self = new SceneObject("self").AddComponent<Delay>();
        self.delayTime = 0.125f;
        session.Step(1, Frame);
        Assert.False(self.SceneObject.ActiveSelf);
        session.Step(1, Frame);
        Assert.True(self.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_spawner_skips_empty_names_spawns_at_once_for_delay_0_and_at_destroy_removes_its_objects_and_returns_each_name_once()
    {
        world.BuiltInTemplate("hero").BuiltInTemplate("blade").Apply();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var o = new SceneObject("spawner");
        // The list is filled while the object is inactive, so the spawner starts with all four
        // entries in place.
        o.SetActive(false);
        var spawner = o.AddComponent<DelaySpawner>();
        spawner.delays =
        [
            new SpawnInfo { delay = 0, resName = "hero", parent = parent.Transform },
            new SpawnInfo { delay = 0.25f, resName = "blade", parent = parent.Transform },
            new SpawnInfo { delay = 0, resName = string.Empty, parent = parent.Transform },
            new SpawnInfo { delay = 0.125f, resName = "missing" },
        ];
        o.SetActive(true);
        session.Step(1, Frame);
        Assert.Equal(["hero"], spawner.loadedResList!);
        // The empty name gets no routine, while the entry with delay 0 is still counted though it
        // has already spawned.
        Assert.Equal(3, spawner.corList!.Count);
        var hero = parent.Transform.Find("hero")!.SceneObject;
        Assert.Equal(new Vector3(5, 0, 0), hero.Transform.Position);
        session.Step(2, Frame);
        // The order follows the delays 0, 0.125 and 0.25, not the list. A name whose load finds
        // nothing is recorded as well, so the clean-up has to cope with it.
        Assert.Equal(["hero", "missing", "blade"], spawner.loadedResList!);
        var blade = parent.Transform.Find("blade")!.SceneObject;
        Assert.Equal(1, Res.GetGameAsset("hero")!.refNum);
        Assert.Equal(1, Res.GetGameAsset("blade")!.refNum);

        // Destroying the spawner must undo its spawns: the objects die although they hang under
        // another parent, and each reference count falls from 1 to 0.
        SceneObject.DestroyNow(o);
        Assert.False(hero.IsAlive || blade.IsAlive);
        Assert.Equal(0, Res.GetGameAsset("hero")!.refNum);
        Assert.Equal(0, Res.GetGameAsset("blade")!.refNum);
        Assert.Empty(spawner.loadedResList!);
        Assert.Empty(spawner.corList!);
    }

    [Fact]
    public void Destroying_the_spawner_before_a_delay_ends_stops_that_spawn()
    {
        world.BuiltInTemplate("hero").Apply();
        var spawner = new SceneObject("spawner").AddComponent<DelaySpawner>();
        spawner.delays = [new SpawnInfo { delay = 1, resName = "hero" }];
        session.Step(1, Frame);
        SceneObject.DestroyNow(spawner.SceneObject);
        // 20 frames are 2.5 seconds, well past the delay of 1, so a routine that outlived its
        // object would have loaded hero by now.
        session.Step(20, Frame);
        Assert.False(Res.IsResLoaded("hero"));
        Assert.Null(SceneObject.Find("hero"));
    }

    /// <summary>
    /// The sign of the span does not matter. Span 4 with step 1 allows -2 to 2, span 1.5 allows
    /// only 0, and span -3 with step 0.5 allows -1.5 to 1.5.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-3f, 0.5f)]
    public void Random_positions_lie_on_the_grid_within_half_the_span_never_repeat_while_they_can_and_the_redraw_is_bounded(float span, float step)
    {
        var draws = 0;
        var random = new Random(7);
        SpawnRandom.UseForTests(() =>
        {
            draws++;
            return random.NextSingle();
        });
        var last = 0f;
        for (var i = 0; i < 200; i++)
        {
            draws = 0;
            var v = RandomInstance.Draw(span, step, last);
            Assert.True(draws <= RandomInstance.MaxDraws);
            Assert.True(MathF.Abs(v) <= MathF.Abs(span) / 2 + 1e-5f, v.ToString());
            // The IEEE remainder is the distance to the nearest multiple of the step, so a value
            // just under a grid point passes as well as one just over it.
            Assert.Equal(0f, MathF.IEEERemainder(v, step), 5);
            // Repeats are ruled out only for a span above twice the step. With span 1.5 and step 1
            // the grid holds just 0, so the same value has to come back.
            if (MathF.Abs(span) > 2 * step)
            {
                Assert.NotEqual(last, v);
            }

            last = v;
        }
    }

    [Fact]
    public void A_random_instance_copies_its_child_under_a_moved_parent_where_the_template_is_and_stops_after_num()
    {
        // Each copy uses up three values, one for each axis: 0.9 gives the first copy x = 1, and
        // the fourth value, 0.1, gives the second x = -1.
        var values = new Queue<float>([0.9f, 0.5f, 0.5f, 0.1f, 0.5f, 0.5f]);
        SpawnRandom.UseForTests(() => values.Count > 0 ? values.Dequeue() : 0.5f);
        var effect = new SceneObject("effect");
        // The effect is moved and turned so that a copy placed by world instead of local
        // coordinates would miss the expected position.
        effect.Transform.Position = new Vector3(10, 0, 0);
        effect.Transform.Rotation = Transform.FromEuler(new Vector3(0, 90, 0));
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(effect.Transform, false);
        var templet = new SceneObject("templet");
        templet.Transform.SetParent(holder.Transform, false);
        templet.Transform.LocalPosition = new Vector3(0, 0, 2);
        var ri = holder.AddComponent<RandomInstance>();
        ri.templet = templet;
        ri.RandomTime = 0.25f;
        ri.Num = 2;
        ri.PosQuater = 1f;
        ri.RandomPos1 = new Vector3(4, 0, 0);
        session.Step(3, Frame);
        // Child 0 is the template, so two children mean one copy, made 2 frames after the first
        // step.
        Assert.Equal(2, holder.Transform.ChildCount);
        var copy = holder.Transform.GetChild(1);
        // The local position is the drawn offset alone; the template's own (0, 0, 2) is not added.
        Assert.Equal(new Vector3(1, 0, 0), copy.LocalPosition);
        // 2.5 seconds would be enough for ten more copies, so a count of 3 shows that Num ends the
        // work.
        session.Step(20, Frame);
        Assert.Equal(3, holder.Transform.ChildCount);
        Assert.Equal(new Vector3(-1, 0, 0), holder.Transform.GetChild(2).LocalPosition);
        Assert.Equal(2, ri.timeNow);
    }

    [Fact]
    public void Copies_keep_the_templates_world_placement_and_a_template_that_is_the_object_itself_copies_without_its_instancer()
    {
        var effect = new SceneObject("effect");
        effect.Transform.Position = new Vector3(3, 4, 5);
        effect.Transform.LocalScale = new Vector3(2, 2, 2);
        var self = new SceneObject("self");
        self.Transform.SetParent(effect.Transform, false);
        self.Transform.LocalPosition = new Vector3(1, 0, 0);
        var kv = self.AddComponent<KvRandomInstance>();
        // The object is its own template, so its copies become its siblings under effect and not
        // its children.
        kv.templet = self;
        kv.Num = 3;
        kv.RandomTime = 0.125f;
        kv.a = 0;
        kv.b = 0;
        session.Step(10, Frame);
        Assert.Equal(4, effect.Transform.ChildCount);
        for (var i = 1; i < 4; i++)
        {
            var copy = effect.Transform.GetChild(i);
            // A copy that kept the component would go on to make copies of its own.
            Assert.Null(copy.SceneObject.GetComponent<KvRandomInstance>());
            // The parent's scale counts: 3 + 2 * 1 puts the template, and so each copy, at (5, 4,
            // 5).
            Assert.True(Vector3.Distance(self.Transform.Position, copy.Position) < 1e-4f);
        }
    }

    [Fact]
    public void Kv_random_instance_makes_num_copies_at_the_shuffled_points_and_num_below_one_does_nothing()
    {
        // Constant draws let a second call of GetRandomPosInEllipse return the same points in
        // their unshuffled order for comparison, and the fixed seed makes the shuffle repeatable.
        SpawnRandom.UseForTests(() => 1f, () => new Random(3));
        var parent = new SceneObject("parent");
        var templet = new SceneObject("templet");
        templet.Transform.SetParent(parent.Transform, false);
        var kv = parent.AddComponent<KvRandomInstance>();
        kv.templet = templet;
        kv.Num = 3;
        kv.RandomTime = 0.125f;
        kv.a = 2;
        kv.b = 1;
        kv.angleRange = new Vector2(0, 90);
        session.Step(1, Frame);
        var points = kv.posList!;
        var unshuffled = KvRandomInstance.GetRandomPosInEllipse(3, 2, 1, 0, 90);
        Assert.Equal(3, points.Length);
        for (var i = 0; i < 3; i++)
        {
            Assert.Contains(unshuffled[i], points);
            Assert.NotEqual(unshuffled[i], points[i]);
        }

        session.Step(10, Frame);
        Assert.Equal(4, parent.Transform.ChildCount);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(points[i], parent.Transform.GetChild(i + 1).LocalPosition) < 1e-5f);
        }

        var none = new SceneObject("none").AddComponent<KvRandomInstance>();
        none.templet = none.SceneObject;
        none.RandomTime = 0.125f;
        session.Step(5, Frame);
        Assert.Null(none.posList);
        Assert.Equal(0, none.Transform.ChildCount);
        // An object that is its own template would be copied beside itself, where the child count
        // cannot see it, so the whole scene is searched.
        Assert.Single(Engine.Scene.AllObjects, o => o.Name == "none");
    }

    [Theory]
    [InlineData(0f, 360f, 8)]
    [InlineData(0f, 90f, 5)]
    [InlineData(180f, 270f, 4)]
    public void Ellipse_angles_are_degrees_so_the_points_stay_in_the_sector(float start, float end, int num)
    {
        SpawnRandom.UseForTests(() => 1f);
        var points = KvRandomInstance.GetRandomPosInEllipse(num, 3, 1, start, end);
        for (var i = 0; i < num; i++)
        {
            // The sector is divided by num, so its end is not reached: 0 to 90 with 5 points gives
            // 0, 18, 36, 54 and 72.
            var expected = ((end - start) / num * i) + start;
            // Dividing by the half axes 3 and 1 undoes the stretching and leaves the angle the
            // point was made from.
            var angle = MathF.Atan2(points[i].Z / 1, points[i].X / 3) * 180f / MathF.PI;
            // Atan2 answers from -180 to 180, so 225 comes back as -135; the remainder by 360
            // treats the two as equal.
            Assert.Equal(0f, MathF.IEEERemainder(angle - expected, 360f), 2);
            Assert.Equal(0f, points[i].Y);
        }
    }

    [Fact]
    public void The_shuffle_never_leaves_an_element_in_place()
    {
        for (var seed = 0; seed < 50; seed++)
        {
            // Each value equals its index, so a value found at its own index was left in place.
            var items = new[] { 0, 1, 2, 3, 4, 5, 6 };
            KvRandomInstance.Shuffle(items, new Random(seed));
            for (var i = 0; i < items.Length; i++)
            {
                Assert.NotEqual(i, items[i]);
            }
        }
    }

    [Fact]
    public void A_templet_outside_the_object_is_refused_with_an_error()
    {
        var o = new SceneObject("o");
        var ri = o.AddComponent<RandomInstance>();
        var kv = o.AddComponent<KvRandomInstance>();
        var stranger = new SceneObject("stranger");
        ri.Templet = stranger;
        kv.Templet = stranger;
        Assert.Null(ri.Templet);
        Assert.Null(kv.Templet);
        Assert.Equal(2, session.Engine.Logged(LogKind.Error).FindAll(e => e.StartsWith(InstanceTemplet.NotChildText + "stranger", StringComparison.Ordinal)).Count);
        // The object itself is accepted, as the tests that copy an object from its own component
        // need.
        ri.Templet = o;
        Assert.Same(o, ri.Templet);
    }

    [Fact]
    public void Particle_scaler_bind_transform_and_duration_read_from_a_template()
    {
        var w = new TemplateWriter();
        var root = w.AddObject("fx");
        var target = w.AddObject("target", root, position: new Vector3(1, 2, 3), rotation: Transform.FromEuler(new Vector3(0, 90, 0)));
        var follower = w.AddObject("follower", root);
        var sparks = w.AddObject("sparks", root);
        w.AddComponent(sparks, "ParticleSystem");
        w.AddComponent(root, "KvParticleScaler", true, ("ScaleSize", TemplateValue.Float(2f)));
        w.AddComponent(root, "FxDuration", true, ("duration", TemplateValue.Float(2.5f)));
        w.AddComponent(follower, "BindTransform", true, ("relate", TemplateValue.ObjectRef(target)));
        var copy = new Template("fx", w.ToArray()).Instantiate()!;
        // One frame lets the components act on the values read from the template.
        session.Step();
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.Find("sparks")!.LocalScale);
        Assert.Equal(2.5f, copy.GetComponent<FxDuration>()!.duration);
        var f = copy.Transform.Find("follower")!;
        Assert.Equal(new Vector3(1, 2, 3), f.Position);
        // A turn of 90 degrees about Y takes forward from +Z to +X, so the follower took over the
        // target's rotation and not just its position.
        Assert.True(Vector3.Distance(Vector3.UnitX, f.Forward) < 1e-4f);
    }
}
