/*
 * Tests effects attached to scene objects: shader lookup, rim fade, dissolve, fade and destroy,
 * shadow copies and the actor aura. Shape builds a cube with a lit material as the common subject,
 * and Step turns a duration into a number of fixed frames so that timed effects can be checked at
 * known moments. Results are read from component fields, from material values and, for the aura,
 * from the draw and blit records of the recording render device. The session starts in a field
 * initializer, so it is running when the constructor installs the shaders the effects need.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Presentation;

public sealed class ObjectEffectsTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public ObjectEffectsTests() => PresentationShaders.Install();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Shader_list_find_uses_the_engine_without_a_registry_and_the_listed_shader_first_with_one()
    {
        var engine = Shader.Find(BuiltinShaders.Lit)!;
        Assert.Same(engine, ShaderList.Find(BuiltinShaders.Lit));
        // Has the same name as the engine's shader but is another object, so Assert.Same can tell
        // which source answered.
        var own = new Shader(BuiltinShaders.Lit, [ShaderPass.Fullscreen("x")]);
        var list = new SceneObject("shaders").AddComponent<ShaderList>();
        list.shaders.Add(own);
        // An empty slot in the list must be skipped by the search, not break it.
        list.shaders.Add(null);
        Assert.Same(list, ShaderList.instance);
        Assert.Same(own, ShaderList.Find(BuiltinShaders.Lit));
        // Unlit is not in the list, so the lookup has to fall back to the engine.
        Assert.Same(Shader.Find(BuiltinShaders.Unlit), ShaderList.Find(BuiltinShaders.Unlit));
        SceneObject.DestroyNow(list.SceneObject);
        Assert.Same(engine, ShaderList.Find(BuiltinShaders.Lit));
    }

    /// <summary>
    /// With fades of 1 second the strength rises until 1, holds until 2 and falls until 3. At 2.5
    /// seconds half of the fall is left, which gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.5f)]
    [InlineData(1.5, 1f)]
    [InlineData(2.5, 0.5f)]
    [InlineData(3.0, 0f)]
    public void Rim_fade_rises_holds_and_falls_by_its_strength(double seconds, float power)
    {
        var (rim, material) = Rim(1f);
        Step(seconds, 0.125);
        Assert.Equal(power, rim.mCurrStr, 4);
        Assert.Equal(power, material.GetFloat(SM_TransRimShaderInOut.AllPower), 4);
    }

    [Fact]
    public void Rim_fade_with_another_strength_reaches_zero_at_the_end_and_holds_its_value_at_exactly_the_fade_in()
    {
        var (rim, _) = Rim(2f);
        Step(0.75, 0.25);
        Assert.Equal(1.5f, rim.mCurrStr, 4);
        // Lands on exactly 1 second, which steps of 0.25 can hit without rounding error. At that
        // moment neither the rise nor the hold writes a value, so 1.5 remains although the
        // strength is 2.
        Step(0.25, 0.25);
        Assert.Equal(1.5f, rim.mCurrStr, 4);
        // Time is now 2.5 seconds, halfway through the fall, so the value is 2 * 0.5 = 1.
        Step(1.5, 0.25);
        Assert.Equal(1f, rim.mCurrStr, 4);
        Step(0.5, 0.25);
        Assert.Equal(0f, rim.mCurrStr, 4);
    }

    [Fact]
    public void Rim_fade_times_of_zero_give_the_end_values_at_once_and_reset_restores_the_authored_values()
    {
        var (rim, _) = Rim(1f, fadeIn: 0f, fadeOut: 0f);
        Step(0.25, 0.25);
        Assert.Equal(1f, rim.mCurrStr);
        Step(1, 0.25);
        Assert.Equal(0f, rim.mCurrStr);
        // Changed after the effect has started, so reset must bring back the 0 it was authored
        // with. The time returns to 0 and the strength from 0 to 1.
        rim.FadeIn = 9;
        rim.reset();
        Assert.Equal((0f, 0f, 1f), (rim.mTimeGoes, rim.FadeIn, rim.mCurrStr));
    }

    [Fact]
    public void Dissolve_stays_zero_until_its_start_and_reaches_about_one_at_its_end()
    {
        var (o, _) = Shape("dissolve");
        var d = o.AddComponent<DissolveCtr>();
        var m = o.GetComponent<MeshRenderer>()!.Material!;
        Step(1.0, 0.1);
        Assert.Equal(0f, m.GetFloat(DissolveCtr.Amount));
        Step(3.0, 0.1);
        // Ten frames have passed before and thirty more now, each of 0.1 seconds. The range leaves
        // room for the last step and for rounding, as 0.1 has no exact binary form.
        Assert.InRange(m.GetFloat(DissolveCtr.Amount), 0.95f, 1.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fade_in_out_fades_alpha_from_one_to_zero_then_destroys_its_object_with_or_without_a_material(bool withMaterial)
    {
        var (o, renderer) = Shape("fade");
        if (!withMaterial)
        {
            SceneObject.DestroyNow(renderer);
        }

        var fade = o.AddComponent<FadeInOut>();
        // This first frame starts the effect and adds nothing to its age. The next 0.5 seconds
        // take a quarter off the alpha, which gives 0.75 and means a life cycle of 2 seconds.
        session.Step(1, 0.5);
        Step(0.5, 0.5);
        if (withMaterial)
        {
            var m = o.GetComponent<MeshRenderer>()!.Material!;
            Assert.Equal(0.75f, m.GetColor(FadeInOut.ColorProperty).A, 4);
            Assert.Equal(0.75f, m.GetColor(FadeInOut.OutlineColorProperty).A, 4);
            Assert.Equal(1f, m.GetColor(FadeInOut.ColorProperty).R);
        }

        Assert.True(fade.IsEnabled);
        // Brings the age to exactly 2 seconds. The object must survive this frame, because only an
        // age beyond the life cycle destroys it.
        Step(1.5, 0.5);
        Assert.False(o == null, "still there at exactly the life cycle");
        session.Step(1, 0.5);
        // The object reference itself is not cleared; a destroyed scene object compares equal to
        // null.
        Assert.True(o == null, "destroyed in the first frame past the life cycle");
    }

    /// <summary>
    /// The columns are label, material set, shader set, mirror flag, expected shader and expected
    /// value. With neither material nor shader the mirror flag picks between the two Korvo shaders.
    /// With a material its _Marker of 7 must reach the copy in both modes, but the mirror row ends
    /// up on Engine/Lit.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, string> ShadowChoices => new()
    {
        { "nothing set, shadow", false, false, false, "Korvo/Transparent", "_Alpha=0.5" },
        { "nothing set, mirror", false, false, true, "Korvo/Transparent2", "_MainColor" },
        { "shader", false, true, false, "Engine/Unlit", "" },
        { "material, shadow", true, false, false, "Engine/UnlitTransparent", "_Marker=7" },
        { "material, mirror", true, false, true, "Engine/Lit", "_Marker=7" },
    };

    [Theory]
    [MemberData(nameof(ShadowChoices))]
    public void Shadow_copy_shader_follows_material_then_shader_then_mirror_flag(string label, bool material, bool shader, bool mirror, string expectedShader, string expectedValue)
    {
        _ = label;
        var (o, _) = Shape("model");
        var parent = new SceneObject("parent");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        new SceneObject("sparks").Transform.SetParent(o.Transform, false);
        o.Transform.GetChild(0).SceneObject.AddComponent<ParticleSystem>();
        var shadow = o.AddComponent<UIShadow>();
        shadow.ShadowOrMirror = mirror;
        if (material)
        {
            shadow.Material = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!);
            shadow.Material.SetFloat("_Marker", 7f);
        }

        if (shader)
        {
            shadow.ShadowShader = Shader.Find(BuiltinShaders.Unlit);
        }

        session.Step();

        var copy = shadow.mShadowObj!;
        Assert.Equal(UIShadow.CopyName, copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The copy is flipped and flattened: its y scale is the model's 2 times -0.2, while x and
        // z are kept.
        Assert.Equal(new Vector3(2, -0.4f, 2), copy.Transform.LocalScale);
        var m = copy.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(expectedShader, m.Shader.Name);
        // The row with an empty expected value matches no case, so only its shader is checked.
        switch (expectedValue)
        {
            case "_Alpha=0.5":
                Assert.Equal(0.5f, m.GetFloat(UIShadow.AlphaProperty));
                break;
            case "_MainColor":
                Assert.Equal(shadow.ShadowColor, m.GetColor(UIShadow.MainColorProperty));
                break;
            case "_Marker=7":
                Assert.Equal(7f, m.GetFloat("_Marker"));
                break;
        }

        Assert.Equal("Engine/Lit", o.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        // The copy carries the shadow component too. It must be off, or the copy would make a copy
        // of itself; the count after three more frames confirms that there is just one.
        Assert.False(copy.GetComponent<UIShadow>()!.IsEnabled);
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);
        session.Step(3);
        Assert.Equal(1, CountNamed(UIShadow.CopyName));
    }

    [Fact]
    public void Aura_draws_only_for_game_cameras_that_see_its_layer_and_faces_them()
    {
        var aura = new SceneObject("aura") { Layer = 4 };
        aura.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Quad();
        aura.AddComponent<MeshRenderer>();
        var (actor, actorRenderer) = Shape("actor");
        var effect = aura.AddComponent<ActorAuraEffect>();
        effect.renderers = [actorRenderer];
        // Integer division: a 1280 by 720 screen gives a texture of 426 by 240.
        Assert.Equal((1280 / 3, 720 / 3), (effect.stencilTex!.Width, effect.stencilTex.Height));
        Assert.Equal(ActorAuraEffect.AuraFinalShader, aura.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);

        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        var camera = cameraObject.AddComponent<Camera>();
        // Clears the bit of layer 4, the aura's own layer, and leaves the others set.
        camera.CullingMask = ~(1 << 4);
        session.Step();
        // Compares by the effect's material, because the actor is also drawn normally with its
        // own.
        Assert.DoesNotContain(Device.Records, r => r.Kind == RenderRecordKind.DrawMesh && ReferenceEquals(r.Material, effect.material));

        // -1 sets all the bits, so the layer is visible again and only the camera kind can hold
        // the effect back.
        camera.CullingMask = -1;
        camera.Kind = CameraKind.SceneView;
        session.Step();
        Assert.DoesNotContain(Device.Records, r => r.Kind == RenderRecordKind.DrawMesh && ReferenceEquals(r.Material, effect.material));
        // The skipped cameras must not have turned the aura either.
        Assert.Equal(Quaternion.Identity, aura.Transform.Rotation);

        camera.Kind = CameraKind.Game;
        session.Step();
        var draws = Device.Records.FindAll(r => r.Kind == RenderRecordKind.DrawMesh && ReferenceEquals(r.Material, effect.material));
        Assert.Single(draws);
        Assert.Same(actorRenderer, draws[0].Draw!.Value.Renderer);
        var blits = Device.Records.FindAll(r => r.Kind == RenderRecordKind.Blit && ReferenceEquals(r.Material, effect.material));
        // After the actor is drawn, two blits follow with passes 1 and 2, the first from
        // auraTexture1 into auraTexture2.
        Assert.Equal([1, 2], blits.ConvertAll(b => b.Pass));
        Assert.Same(effect.auraTexture1, blits[0].Source);
        Assert.Same(effect.auraTexture2, blits[0].Target);
        // A dot product near 1 means that both quaternions describe nearly the same rotation.
        Assert.True(Quaternion.Dot(camera.Transform.Rotation, aura.Transform.Rotation) > 0.9999f);

        // Keeps the textures in a local, so they can still be examined after the effect is
        // destroyed.
        var textures = (effect.stencilTex, effect.auraTexture1, effect.auraTexture2);
        SceneObject.DestroyNow(aura);
        Assert.True(textures.stencilTex.IsDestroyed && textures.auraTexture1!.IsDestroyed && textures.auraTexture2!.IsDestroyed);
        _ = actor;
    }

    private static RecordingRenderDevice Device => (RecordingRenderDevice)RenderSystem.Current.Device;

    private (SM_TransRimShaderInOut Rim, Material Material) Rim(float str, float fadeIn = 1f, float fadeOut = 1f)
    {
        var (o, renderer) = Shape("rim");
        // The object stays inactive while the values are set, so the component first becomes
        // active with them in place. The frame of zero length then starts it without using up any
        // fade time.
        o.SetActive(false);
        var rim = o.AddComponent<SM_TransRimShaderInOut>();
        rim.Str = str;
        rim.FadeIn = fadeIn;
        rim.FadeOut = fadeOut;
        o.SetActive(true);
        session.Step(1, 0);
        return (rim, renderer.Material!);
    }

    private void Step(double seconds, double step)
    {
        // Rounds because a quotient can fall just below a whole number: 0.3 / 0.1 is
        // 2.9999999999999996, which a plain cast would turn into 2 frames instead of 3.
        var n = (int)Math.Round(seconds / step);
        session.Step(n, step);
    }

    private static (SceneObject Object, MeshRenderer Renderer) Shape(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        return (o, r);
    }

    private static int CountNamed(string name)
    {
        var n = 0;
        foreach (var o in Scene.AllObjects)
        {
            if (o.Name == name && !o.IsDestroyed)
            {
                n++;
            }
        }

        return n;
    }
}
