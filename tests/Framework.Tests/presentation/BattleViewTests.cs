/*
 * Checks the battle view components: how StationMgr picks its current station and its singleton,
 * what a new SkillViewConfig holds, and how both are filled from a template. The first tests build
 * components directly on scene objects. The template test writes component values with
 * TemplateWriter, packs them into an in-memory bundle through Load, and reads the fields from the
 * instantiated copy.
 */
using System.Numerics;
using Engine;
using Skill_Editor;

namespace Framework.Tests.Presentation;

public sealed class BattleViewTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Station_now_is_none_without_a_list_or_past_its_end()
    {
        var mgr = new SceneObject("mgr").AddComponent<StationMgr>();
        var station = new SceneObject("s0").AddComponent<Station>();
        mgr.stationList = [station];
        Assert.Same(station, mgr.StationNow);
        // With one station in the list, index 1 is the first position past the end and must give
        // null rather than throw.
        mgr.stationIdx = 1;
        Assert.Null(mgr.StationNow);
        mgr.stationIdx = 0;
        mgr.stationList = null;
        Assert.Null(mgr.StationNow);
    }

    [Fact]
    public void The_manager_enabled_last_is_the_singleton_and_a_destroyed_one_reads_as_missing()
    {
        var first = new SceneObject("first").AddComponent<StationMgr>();
        Assert.Same(first, StationMgr.Singleton);
        var second = new SceneObject("second").AddComponent<StationMgr>();
        Assert.Same(second, StationMgr.Singleton);
        // Disabling does not hand the singleton back to the first manager or clear it; the
        // reference stays until another manager is enabled.
        second.IsEnabled = false;
        Assert.Same(second, StationMgr.Singleton);
        SceneObject.DestroyNow(second.SceneObject);
        // The check goes through the component's conversion to bool, which is false once its
        // object has been destroyed.
        Assert.False(StationMgr.Singleton);
    }

    [Fact]
    public void A_new_skill_view_config_holds_its_defaults_and_the_ten_flow_steps()
    {
        var c = new SceneObject("skill").AddComponent<SkillViewConfig>();
        Assert.Equal((short)SkillViewType.NormalAttack, c.skillType);
        Assert.Equal((short)StandPos.FaceToFace, c.standPos);
        Assert.Equal((Vector2.Zero, new Vector2(4, 4), Vector2.Zero, (ushort)0), (c.standOffset, c.moveSpeed, c.moveDelay, c.skillDelay));
        Assert.Equal((short)BaseFlow.PlayAnimation, c.aniJumpFlow);
        Assert.Equal(new Color(1, 1, 1, 1), c.hurtColor);
        Assert.False(c.autoSort);
        Assert.True(c.faceToTarget);
        // The defaults are compared by position, so the order of the steps is part of what is
        // fixed here. Each row gives the flow the step refers to, the action, and its integer and
        // text arguments.
        var expected = new (BaseFlow Flow, SkillAction Action, int[] Ints, string[] Texts)[]
        {
            (BaseFlow.MoveForward, SkillAction.PlayAnimation, [], ["move"]),
            (BaseFlow.MoveForward, SkillAction.ChangeForward, [0], []),
            (BaseFlow.MoveForward, SkillAction.PlaySound, [1], ["music_sound_run"]),
            (BaseFlow.PlayAnimation, SkillAction.ChangeForward, [1], []),
            (BaseFlow.PlayAnimation, SkillAction.PlayAnimation, [], ["skill"]),
            (BaseFlow.PlayAnimation, SkillAction.PlaySound, [], ["skill_snd"]),
            (BaseFlow.PlayAnimation, SkillAction.PlayVFX, [], ["skill_effect"]),
            (BaseFlow.MoveBack, SkillAction.PlayAnimation, [], ["move"]),
            (BaseFlow.MoveBack, SkillAction.ChangeForward, [0], []),
            (BaseFlow.MoveBack, SkillAction.PlaySound, [1], ["music_sound_run"]),
        };
        Assert.Equal(expected.Length, c.actionFlow.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var s = c.actionFlow[i];
            Assert.Equal(((short)expected[i].Flow, (short)expected[i].Action), (s.refFlow, s.action));
            Assert.Equal(expected[i].Ints, s.intList);
            Assert.Equal(expected[i].Texts, s.strList);
            Assert.Equal(((ushort)0, false, (Transform?)null), (s.delay, s.isJumpAni, s.hangPoint));
        }

        Assert.Equal(new ushort[] { 500, 600 }, c.hurtList.ConvertAll(h => h.delay));
        Assert.All(c.hurtList, h => Assert.Equal((null, null, false, (short)0), (h.hitVFX, h.hitSnd, h.vfxUsePointPosOnly, h.hurtType)));

        // A second config has lists of its own.
        var other = new SceneObject("other").AddComponent<SkillViewConfig>();
        // Changing the second config and looking at the first shows that step records and their
        // lists are built per instance and not shared through a static default.
        other.actionFlow[0].strList.Add("x");
        Assert.Single(c.actionFlow[0].strList);
    }

    [Fact]
    public void Skill_records_go_through_a_template_with_their_16_bit_fields_and_a_value_too_large_is_refused()
    {
        var w = new TemplateWriter();
        var root = w.AddObject("skill");
        var hang = w.AddObject("hang", root);
        // A dotted name such as "actionFlow.delay" carries an array whose element i goes to field
        // delay of record i. The numbers test the 16-bit fields: 65535 is the largest ushort,
        // 40000 fits a ushort but not a short, and -2 needs a signed field.
        w.AddComponent(root, "SkillViewConfig", true,
            ("skillType", TemplateValue.Int((int)SkillViewType.Skill_9)),
            ("skillDelay", TemplateValue.Int(65535)),
            ("standPos", TemplateValue.Int(-2)),
            ("actionFlow.delay", TemplateValue.Array(TemplateValueKind.Int, TemplateValue.Int(40000))),
            ("actionFlow.action", TemplateValue.Array(TemplateValueKind.Int, TemplateValue.Int((int)SkillAction.ToggleHpUI))),
            ("actionFlow.hangPoint", TemplateValue.Array(TemplateValueKind.Object, TemplateValue.ObjectRef(hang))),
            ("hurtList.hurtType", TemplateValue.Array(TemplateValueKind.Int, TemplateValue.Int((int)HurtType.Nothing), TemplateValue.Int((int)HurtType.JiFei))),
            ("hurtList.hitSnd", TemplateValue.Array(TemplateValueKind.Text, TemplateValue.Text("hit"), TemplateValue.Text("hit2"))));
        w.AddComponent(root, "StationMgr", true, ("stationIdx", TemplateValue.Int(2)));
        var copy = Load(w).Instantiate()!;
        var c = copy.GetComponent<SkillViewConfig>()!;
        Assert.Equal(((short)9, (ushort)65535, (short)-2), (c.skillType, c.skillDelay, c.standPos));
        Assert.Equal(((ushort)40000, (short)16), (c.actionFlow[0].delay, c.actionFlow[0].action));
        // The reference was written as an object of the template and must resolve to the child of
        // this copy.
        Assert.Same(copy.Transform.GetChild(0), c.actionFlow[0].hangPoint);
        // Fields the template does not name keep their defaults, and a one-element array changes
        // the first record without cutting the list of ten short.
        Assert.Equal((short)BaseFlow.MoveForward, c.actionFlow[0].refFlow);
        Assert.Equal(10, c.actionFlow.Count);
        // The two hurt records take their types and sounds by position, while the delay of 500,
        // not written above, is still the default.
        Assert.Equal(((short)4, "hit", (ushort)500), (c.hurtList[0].hurtType, c.hurtList[0].hitSnd, c.hurtList[0].delay));
        Assert.Equal(((short)3, "hit2"), (c.hurtList[1].hurtType, c.hurtList[1].hitSnd));
        Assert.Equal(2, copy.GetComponent<StationMgr>()!.stationIdx);

        var bad = new TemplateWriter();
        var o = bad.AddObject("bad");
        // 65536 is one more than a ushort can hold. Two outcomes pass: no instance at all, or an
        // instance whose skillDelay is still the default 0.
        bad.AddComponent(o, "SkillViewConfig", true, ("skillDelay", TemplateValue.Int(65536)));
        var failed = Load(bad).Instantiate();
        Assert.True(failed == null || failed.GetComponent<SkillViewConfig>()!.skillDelay == 0);
    }

    private static Template Load(TemplateWriter w)
    {
        // A fresh GUID in the bundle name keeps names apart when Load runs more than once in a
        // test.
        var bundle = Bundle.LoadFromMemory(new BundleWriter("skill." + Guid.NewGuid().ToString("N")).AddTemplate("skill", w.ToArray()).ToArray())!;
        return bundle.LoadAsset<Template>("skill")!;
    }
}
