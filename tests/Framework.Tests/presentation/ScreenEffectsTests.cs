/*
 * Checks the camera image effects by calling their render callbacks directly, or by stepping the
 * engine, and then reading what reached the recording device. Each test gets its own session,
 * started before the shaders are installed and disposed afterwards. Tests that count blits clear
 * the device's records just before the call, so that only the draws under test are left. Tests of
 * a single effect switch ReplaceMode off, while the replacing tests leave it at its default and
 * watch the main camera.
 */
using System.Numerics;
using Engine;
using TATools;

namespace Framework.Tests.Presentation;

public sealed class ScreenEffectsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the session is already up when the
    /// constructor installs the shaders.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();

    public ScreenEffectsTests() => PresentationShaders.Install();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The cast throws if the current device is not the recording one, so a wrong setup fails here
    /// and not in a later assertion.
    /// </summary>
    private static RecordingRenderDevice Device => (RecordingRenderDevice)RenderSystem.Current.Device;

    private static RenderTexture Picture() => new(64, 32);

    private static SceneObject EffectCamera(string name = "fx")
    {
        var o = new SceneObject(name);
        o.AddComponent<Camera>();
        return o;
    }

    /// <summary>
    /// The two cases sit either side of the limit: 0.0001 itself leaves the keyword off and 0.0002
    /// turns it on, so the comparison is strict.
    /// </summary>
    [Theory]
    [InlineData(0.0001f, false)]
    [InlineData(0.0002f, true)]
    public void Motion_blur_writes_its_properties_and_splits_channels_only_above_the_threshold(float split, bool keyword)
    {
        var blur = EffectCamera().AddComponent<MotionBlur>();
        blur.ReplaceMode = false;
        blur.splitChannel = split;
        blur.power = 2;
        blur.center = new Vector2(0.25f, 0.75f);
        var m = blur.mat!;
        blur.RefreshEffect(m);
        Assert.Equal(keyword, m.IsKeywordEnabled(MotionBlur.SplitKeyword));
        // Size 0.01 and sampler count 4 are not set above, so these two pin the component's
        // defaults; the rest echo the values assigned. The centre fills x and y of the vector,
        // with zeros behind it.
        Assert.Equal((2f, new Vector4(0.25f, 0.75f, 0, 0), 0.01f, 4, split), (m.GetFloat("_Power"), m.GetVector("_Center"), m.GetFloat("_Size"), m.GetInt("_SamplerCount"), m.GetFloat("_SplitChannel")));
        Assert.Same(MotionBlur.Shader, m.Shader.Name);

        Device.Records.Clear();
        ((IRenderImageHandler)blur).OnRenderImage(Picture(), Picture());
        Assert.Same(m, Assert.Single(Device.Of(RenderRecordKind.Blit)).Material);
    }

    [Fact]
    public void An_effect_without_a_shader_or_camera_copies_the_picture_unchanged()
    {
        // Two separate reasons for the fallback: this effect has a shader but no camera, the next
        // has a camera but a shader path that finds nothing.
        var blur = new SceneObject("no camera").AddComponent<MotionBlur>();
        blur.ReplaceMode = false;
        var missing = EffectCamera().AddComponent<Missing>();
        missing.ReplaceMode = false;
        Device.Records.Clear();
        var src = Picture();
        var dst = Picture();
        ((IRenderImageHandler)blur).OnRenderImage(src, dst);
        ((IRenderImageHandler)missing).OnRenderImage(src, dst);
        var blits = Device.Of(RenderRecordKind.Blit);
        Assert.Equal(2, blits.Count);
        Assert.All(blits, b => Assert.Equal((src, dst), (b.Source, b.Target)));
        Assert.All(blits, b => Assert.Equal(BuiltinShaders.BlitCopy, b.Material!.Shader.Name));
        Assert.Null(missing.mat);
    }

    private static (Camera Main, CameraGlowComponent Glow) MainCamera()
    {
        var main = new SceneObject("main") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        return (camera, main.AddComponent<CameraGlowComponent>());
    }

    [Fact]
    public void A_replacing_effect_holds_the_main_camera_and_its_glow_off_while_enabled()
    {
        var (main, glow) = MainCamera();
        // Adding the component is enough to take over, because it starts enabled with ReplaceMode
        // at its default.
        var blur = EffectCamera().AddComponent<MotionBlur>();
        Assert.False(main.IsEnabled);
        Assert.False(glow.IsEnabled);
        blur.IsEnabled = false;
        Assert.True(main.IsEnabled);
        Assert.True(glow.IsEnabled);
    }

    [Fact]
    public void A_glow_switched_off_by_someone_else_stays_off_through_later_cycles()
    {
        var (main, glow) = MainCamera();
        var blur = EffectCamera().AddComponent<MotionBlur>();
        blur.IsEnabled = false;
        // The glow goes off while the effect is not holding it. The next enable therefore finds it
        // already off, and the disable after that must give back only the camera.
        glow.IsEnabled = false;
        blur.IsEnabled = true;
        blur.IsEnabled = false;
        Assert.True(main.IsEnabled);
        Assert.False(glow.IsEnabled);
    }

    [Fact]
    public void Disabling_a_replacing_effect_that_found_no_main_camera_changes_nothing()
    {
        // The effect is enabled before any main camera exists, so it has nothing to hold. The
        // camera switched off by hand below must not be turned on when the effect goes.
        var blur = EffectCamera().AddComponent<MotionBlur>();
        var (main, glow) = MainCamera();
        main.IsEnabled = false;
        blur.IsEnabled = false;
        Assert.False(main.IsEnabled);
        Assert.True(glow.IsEnabled);
    }

    [Fact]
    public void Screen_noise_places_its_mesh_writes_the_mesh_material_and_passes_the_picture_through()
    {
        var camera = EffectCamera();
        var quad = new SceneObject("quad");
        quad.Transform.SetParent(camera.Transform, false);
        var material = new Material(Shader.Find(ScreenNosie.Shader)!);
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
        var noise = camera.AddComponent<ScreenNosie>();
        noise.ReplaceMode = false;
        noise.effectMesh = quad;
        noise.center = new Vector2(0.75f, 0.5f);
        noise.size = 3;
        noise.speed = 0.5f;
        Device.Records.Clear();
        var src = Picture();
        ((IRenderImageHandler)noise).OnRenderImage(src, Picture());
        // The position is the centre less 0.5 on each axis: 0.75 - 0.5 = 0.25 and 0.5 - 0.5 = 0,
        // with a depth of 1.
        Assert.Equal(new Vector3(0.25f, 0, 1), quad.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), quad.Transform.LocalScale);
        Assert.Equal(0.5f, material.GetFloat("_Speed"));
        Assert.Equal(BuiltinShaders.BlitCopy, Assert.Single(Device.Of(RenderRecordKind.Blit)).Material!.Shader.Name);

        var bare = EffectCamera().AddComponent<ScreenNosie>();
        bare.ReplaceMode = false;
        Assert.Null(bare.mat);
        ((IRenderImageHandler)bare).OnRenderImage(src, Picture());
    }

    /// <summary>
    /// Returns a filter that is switched off before the first step, so a fade has to enable it by
    /// itself.
    /// </summary>
    private (WideScreenCircleFilter Filter, Camera Camera) Circle()
    {
        var o = EffectCamera("circle");
        var filter = o.AddComponent<WideScreenCircleFilter>();
        filter.IsEnabled = false;
        session.Step();
        return (filter, o.GetComponent<Camera>()!);
    }

    [Fact]
    public void Fade_in_opens_the_circle_in_a_shrunk_viewport_and_ends_switched_off_with_the_whole_viewport()
    {
        var (filter, camera) = Circle();
        Assert.True(filter.FadeIn());
        Assert.True(filter.IsEnabled);
        Assert.Equal(0f, filter.Size);
        session.Step();
        Assert.Equal(WideScreenCircleFilter.Shader, filter.SCShader!.Name);
        Assert.Equal(new Rect(0, 0, 0.999f, 0.999f), camera.ViewportRect);
        session.Step(1, 0.5);
        // The bounds lie just inside the end values 0 and 0.555, which proves the circle is
        // partway and not at either end.
        Assert.InRange(filter.Size, 0.001f, 0.554f);
        var material = filter.SCMaterial!;
        // Earlier steps also drew with this material at smaller sizes, so only the last blit can
        // match the current size.
        Assert.Equal(filter.Size, Device.Of(RenderRecordKind.Blit).FindLast(b => b.Material == material)!.Values!["_Value"].Vector.X);
        // The fade has now had 0.5 + 0.6 = 1.1 seconds, which takes it past its end.
        session.Step(1, 0.6);
        Assert.Equal(0.555f, filter.Size);
        Assert.False(filter.IsEnabled);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.ViewportRect);
        Assert.True(material.IsDestroyed);
        Assert.Null(filter.SCMaterial);
    }

    [Fact]
    public void Fade_out_keeps_the_closed_circle_until_its_callback_has_run()
    {
        var (filter, camera) = Circle();
        (bool Enabled, Rect View, float Size)? atCallback = null;
        // The callback records the state at the moment it runs. The variable stays null if it is
        // never called, so the comparison below also proves the call.
        Assert.True(filter.FadeOut(() => atCallback = (filter.IsEnabled, camera.ViewportRect, filter.Size)));
        Assert.Equal(0.555f, filter.Size);
        session.Step(3, 0.5);
        Assert.Equal((true, new Rect(0, 0, 0.999f, 0.999f), 0f), atCallback);
        Assert.False(filter.IsEnabled);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.ViewportRect);
    }

    [Fact]
    public void Without_image_effects_a_fade_returns_false_and_changes_nothing_and_the_filter_switches_itself_off()
    {
        RenderSystem.Current.SupportsImageEffects = false;
        var o = EffectCamera("circle");
        var filter = o.AddComponent<WideScreenCircleFilter>();
        filter.IsEnabled = false;
        // 0.3 is neither 0 nor 0.555, the sizes the two fades start from, so a write by either one
        // would show.
        filter.Size = 0.3f;
        Assert.False(filter.FadeIn());
        Assert.False(filter.FadeOut());
        Assert.Equal((false, 0.3f), (filter.IsEnabled, filter.Size));
        Assert.Equal(new Rect(0, 0, 1, 1), o.GetComponent<Camera>()!.ViewportRect);

        // This one is left enabled, so its first step has to switch it off.
        var started = new SceneObject("other").AddComponent<WideScreenCircleFilter>();
        session.Step();
        Assert.False(started.IsEnabled);
    }

    private sealed class Missing : BaseScreenEffect
    {
        public override string ShaderPath => "No/Such/Shader";
    }
}
