/*
 * Checks the custom post effects: how they are registered, which values and pass each renderer
 * sends, and how the fading radial blur changes over time. Most tests fill a PostEffectProfile,
 * attach it to a camera through MakeCamera, step the session and read the recorded blits. The fade
 * tests instead get the renderer from FadeRenderer and call FadedIntensity with time steps they
 * choose. The profile's settings are shared between cameras, while the elapsed fade time belongs
 * to a renderer.
 */
using System.Numerics;
using Engine;
using PostFxExtend;

namespace Framework.Tests.Presentation;

public sealed class PostEffectsTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public PostEffectsTests() => PresentationShaders.Install();

    public void Dispose() => session.Dispose();

    private static RecordingRenderDevice Device => (RecordingRenderDevice)RenderSystem.Current.Device;

    [Fact]
    public void Reflection_finds_the_four_effects_with_their_menu_names_and_renderers()
    {
        var found = new Dictionary<string, PostEffectInfo>();
        foreach (var info in PostEffectRegistry.All())
        {
            found[info.MenuItem] = info;
        }

        // Looks up the expected effects by menu name, so further registered effects do not disturb
        // the test.
        foreach (var (menu, settings, renderer) in new (string, Type, Type)[]
        {
            ("Extend/DirectionBlur", typeof(DirectionBlur), typeof(DirectionBlurRenderer)),
            ("Extend/RadialBlur", typeof(RadialBlur), typeof(RadialBlurRenderer)),
            ("Extend/RadialFadeOutBlur", typeof(RadialFadeOutBlur), typeof(RadialBlurFadeOutRenderer)),
            ("Extend/GlitchRGBSplit", typeof(GlitchRGBSplit), typeof(GlitchRGBSplitRender)),
        })
        {
            var info = found[menu];
            Assert.Equal(settings, info.Settings);
            Assert.Equal(renderer, info.Renderer);
            Assert.Equal(PostEffectEvent.AfterStack, info.EventType);
            Assert.True(info.AllowInSceneView);
        }
    }

    /// <summary>
    /// The last two columns are the values in the order they are listed and the shader pass.
    /// Offsets are the centre plus 0.5, so 0.3 gives 0.8 and -0.1 gives 0.4. Iteration number and
    /// intensity are not overridden by the test and show the defaults. For the glitch effect, 1 to
    /// 4 are fading, amount, speed and centre fading, and 5 and 6 are the red and blue amounts.
    /// </summary>
    public static TheoryData<string, string, string, int> Tables => new()
    {
        { "direction", "DirectionBlur", "_IterationNumber=16 _OffsetX=0.8 _OffsetY=0.4", 0 },
        { "radial", "RadialBlur", "_IterationNumber=16 _Intensity=0.1 _OffsetX=0.8 _OffsetY=0.4", 0 },
        { "fade", "RadialFadeOutBlur", "_IterationNumber=16 _Intensity=0.1 _OffsetX=0.8 _OffsetY=0.4", 0 },
        { "glitch", "GlitchRGBSplit", "_Params=<1, 2, 3, 4> _Params2=<1, 5, 6, 0>", 2 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_renderer_writes_exactly_its_table_and_pass_inside_its_sample(string effect, string sample, string table, int pass)
    {
        var profile = new PostEffectProfile();
        switch (effect)
        {
            case "direction":
                var d = profile.AddSettings<DirectionBlur>();
                d.CenterX.Override(0.3f);
                d.CenterY.Override(-0.1f);
                break;
            case "radial":
                var r = profile.AddSettings<RadialBlur>();
                r.CenterX.Override(0.3f);
                r.CenterY.Override(-0.1f);
                break;
            case "fade":
                var f = profile.AddSettings<RadialFadeOutBlur>();
                f.CenterX.Override(0.3f);
                f.CenterY.Override(-0.1f);
                break;
            case "glitch":
                var g = profile.AddSettings<GlitchRGBSplit>();
                g.SplitDirection.Override(DirectionEX.Horizontal_Vertical);
                g.Fading.Override(1);
                g.Amount.Override(2);
                g.Speed.Override(3);
                g.CenterFading.Override(4);
                g.AmountR.Override(5);
                g.AmountB.Override(6);
                break;
        }

        MakeCamera(profile);
        session.Step();

        var records = Device.Records;
        // The blit must sit directly between the begin and end records, so the three are read by
        // position. An extra command inside the sample would fail here.
        var begin = records.FindIndex(x => x.Kind == RenderRecordKind.BeginSample);
        Assert.Equal(sample, records[begin].Name);
        var blit = records[begin + 1];
        Assert.Equal(RenderRecordKind.Blit, blit.Kind);
        Assert.Equal(RenderRecordKind.EndSample, records[begin + 2].Kind);
        Assert.Equal(sample, records[begin + 2].Name);
        Assert.Equal(pass, blit.Pass);
        // Comparing the whole text also catches a surplus value, not only a wrong or missing one.
        Assert.Equal(table, Describe(blit.Values!));
    }

    [Fact]
    public void Direction_blur_after_a_radial_blur_on_the_same_shader_gets_a_cleared_sheet()
    {
        var profile = new PostEffectProfile();
        profile.AddSettings<RadialBlur>().Intensity.Override(0.7f);
        profile.AddSettings<DirectionBlur>();
        MakeCamera(profile);
        session.Step();
        var blits = Device.Of(RenderRecordKind.Blit);
        Assert.Equal(0.7f, blits[0].Values!["_Intensity"].Float);
        // Both effects draw with one material, so the 0.7 of the first blur would leak into the
        // second if the values were not cleared in between.
        Assert.False(blits[1].Values!.ContainsKey("_Intensity"));
        Assert.Same(blits[0].Material, blits[1].Material);
        // The effects are chained: the second reads what the first wrote.
        Assert.Same(blits[0].Target, blits[1].Source);
    }

    /// <summary>
    /// The result is intensity * (1 - elapsed / fade time), held at 0 from below: 0.4 * (1 - 0.5 /
    /// 2) = 0.3, and 3 seconds of 2 still give 0. A fade time of zero or less gives 0 at once. The
    /// rows with 0 seconds and a time of 0 guard against 0 / 0, which would be NaN.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 2f, 0.5, 0.3f)]
    [InlineData(0.4f, 2f, 2.0, 0f)]
    [InlineData(0.4f, 2f, 3.0, 0f)]
    [InlineData(0.4f, 0f, 0.5, 0f)]
    [InlineData(0.4f, 0f, 0.0, 0f)]
    [InlineData(0f, 0f, 0.0, 0f)]
    [InlineData(0.4f, -1f, 0.5, 0f)]
    public void Fade_out_falls_linearly_to_zero_and_a_fade_time_of_zero_gives_zero(float intensity, float fadeOut, double seconds, float expected)
    {
        var renderer = FadeRenderer(intensity, fadeOut, true);
        var value = renderer.FadedIntensity((float)seconds);
        Assert.False(float.IsNaN(value));
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void Switching_the_fade_off_and_on_restarts_from_full_intensity()
    {
        var renderer = FadeRenderer(0.4f, 2f, true);
        Assert.Equal(0.3f, renderer.FadedIntensity(0.5f), 4);
        renderer.Settings.IsEnableFadeOut.Override(false);
        // While the fade is off the full intensity comes back and the elapsed time is dropped. The
        // next 0.5 seconds therefore give 0.3 again; had the first 0.5 been kept, the result would
        // be 0.2.
        Assert.Equal(0.4f, renderer.FadedIntensity(0.5f), 4);
        renderer.Settings.IsEnableFadeOut.Override(true);
        Assert.Equal(0.3f, renderer.FadedIntensity(0.5f), 4);
    }

    [Fact]
    public void Fade_advances_once_per_frame_for_each_camera()
    {
        var profile = new PostEffectProfile();
        var fade = profile.AddSettings<RadialFadeOutBlur>();
        fade.Intensity.Override(0.4f);
        fade.FadeOutTime.Override(2f);
        fade.IsEnableFadeOut.Override(true);
        MakeCamera(profile);
        // Two cameras use the same profile. Were the elapsed time shared, the second would count
        // the frame twice and show 0.2 instead of 0.3.
        MakeCamera(profile);
        session.Step(1, 0.5);
        var blits = Device.Of(RenderRecordKind.Blit).FindAll(b => b.Material!.Shader.Name == PostFxShaderNames.RadialBlur);
        Assert.Equal(2, blits.Count);
        Assert.Equal(0.3f, blits[0].Values!["_Intensity"].Float, 4);
        Assert.Equal(0.3f, blits[1].Values!["_Intensity"].Float, 4);
    }

    private static RadialBlurFadeOutRenderer FadeRenderer(float intensity, float fadeOut, bool on)
    {
        var settings = new RadialFadeOutBlur();
        settings.Intensity.Override(intensity);
        settings.FadeOutTime.Override(fadeOut);
        settings.IsEnableFadeOut.Override(on);
        var profile = new PostEffectProfile();
        profile.AddSettings(settings);
        var layer = MakeCamera(profile);
        // Rendering once by hand makes the layer create its renderer, which RendererOf can then
        // return.
        layer.RenderPost(layer.GetComponent<Camera>()!, new RenderTexture(8, 8), new RenderTexture(8, 8));
        var renderer = (RadialBlurFadeOutRenderer)layer.RendererOf(typeof(RadialFadeOutBlur))!;
        // Discards any time the pass above may have counted, so the callers start from full
        // intensity.
        renderer.during = 0f;
        return renderer;
    }

    private static PostLayer MakeCamera(PostEffectProfile profile)
    {
        var o = new SceneObject("camera");
        o.AddComponent<Camera>();
        var layer = o.AddComponent<PostLayer>();
        layer.Profile = profile;
        return layer;
    }

    private static string Describe(IReadOnlyDictionary<string, MaterialValue> values)
    {
        var parts = new List<string>();
        foreach (var (k, v) in values)
        {
            // The invariant culture fixes the decimal point and the comma between vector parts, so
            // the text matches the table on any machine. Values that are not vectors are written
            // as floats.
            parts.Add(k + "=" + (v.Kind == MaterialValueKind.Vector ? v.Vector.ToString("G", System.Globalization.CultureInfo.InvariantCulture) : v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        return string.Join(" ", parts);
    }
}
