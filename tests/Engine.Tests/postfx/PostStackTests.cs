/*
 * Checks the post-processing layer: which effects run, in what order, with which renderers and
 * from which profile. A profile holds effect settings, and a layer on a camera turns them into
 * renderers and draws through them when the session steps. Results are read from the blits and
 * named samples recorded by the test device. Two counting renderers at the ends of this code stand
 * before and after the built-in Bloom, so that stage order is visible.
 */
using System.Numerics;
using Engine.Tests.Rendering;

namespace Engine.Tests.PostFx;

public sealed class PostStackTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Effects_run_by_stage_then_list_order_and_each_camera_has_its_own_renderers()
    {
        var profile = new PostEffectProfile();
        // The settings are added in the reverse of their stages, so the expected early, Bloom,
        // late can come from the stage and not from the list.
        profile.AddSettings<LateEffect>();
        // Bloom needs an intensity to run at all; left at its default it is skipped, as the next
        // test relies on.
        profile.AddSettings<Bloom>().Intensity.Override(1f);
        profile.AddSettings<EarlyEffect>();
        var a = RenderFixture.MakeCamera(Vector3.Zero, "a").SceneObject.AddComponent<PostLayer>();
        var b = RenderFixture.MakeCamera(Vector3.Zero, "b").SceneObject.AddComponent<PostLayer>();
        a.Profile = profile;
        b.Profile = profile;

        session.Step();

        var samples = RenderFixture.Device.Of(RenderRecordKind.BeginSample).ConvertAll(r => r.Name);
        // The sequence appears twice, once for each camera.
        Assert.Equal(["early", "Bloom", "late", "early", "Bloom", "late"], samples);
        var ra = (CountingRenderer)a.RendererOf(typeof(LateEffect))!;
        var rb = (CountingRenderer)b.RendererOf(typeof(LateEffect))!;
        // The profile is shared but renderers are not, so state kept in a renderer stays with one
        // camera. One Init and one Render each show that neither layer used the other's.
        Assert.NotSame(ra, rb);
        Assert.Equal((1, 1), (ra.Inits, ra.Renders));
        Assert.Equal((1, 1), (rb.Inits, rb.Renders));
    }

    [Fact]
    public void Disabled_or_inactive_settings_are_skipped_and_a_layer_without_effects_leaves_the_picture()
    {
        var profile = new PostEffectProfile();
        // Three ways to be skipped are covered: the Enabled setting off, the Active flag off, and
        // a Bloom whose intensity was not overridden.
        profile.AddSettings<LateEffect>().Enabled.Override(false);
        profile.AddSettings<EarlyEffect>().Active = false;
        profile.AddSettings<Bloom>();
        RenderFixture.MakeCamera(Vector3.Zero).SceneObject.AddComponent<PostLayer>().Profile = profile;

        session.Step();

        Assert.Empty(RenderFixture.Device.Of(RenderRecordKind.BeginSample));
        // The one blit left is the copy of the picture to the screen, so an idle layer adds no
        // copy of its own.
        Assert.Single(RenderFixture.Device.Of(RenderRecordKind.Blit));
    }

    [Fact]
    public void Volume_of_highest_priority_gives_the_profile_when_the_layer_has_none()
    {
        var low = new PostEffectProfile { Name = "low" };
        var high = new PostEffectProfile { Name = "high" };
        var layer = RenderFixture.MakeCamera(Vector3.Zero).SceneObject.AddComponent<PostLayer>();
        // With no profile of its own and no volume in the scene, the layer has nothing in force
        // and returns null.
        Assert.Null(layer.ProfileInForce());
        var v1 = new SceneObject("v1").AddComponent<PostVolume>();
        v1.Profile = high;
        v1.Priority = 2;
        var v2 = new SceneObject("v2").AddComponent<PostVolume>();
        v2.Profile = low;
        Assert.Same(high, layer.ProfileInForce());
        // A disabled volume drops out of the choice, so the one with default priority takes over
        // from the one with priority 2.
        v1.IsEnabled = false;
        Assert.Same(low, layer.ProfileInForce());
    }

    [Fact]
    public void Bloom_draws_prefilter_down_up_and_combine_with_the_dirt_texture()
    {
        var profile = new PostEffectProfile();
        var bloom = profile.AddSettings<Bloom>();
        bloom.Intensity.Override(2f);
        // A diffusion of 3 gives two steps down and two up, so with prefilter, combine and the
        // final copy there are seven blits, and combine is at index 5.
        bloom.Diffusion.Override(3);
        var dirt = new Texture(4, 4);
        bloom.DirtTexture.Override(dirt);
        bloom.DirtIntensity.Override(0.5f);
        RenderFixture.MakeCamera(Vector3.Zero).SceneObject.AddComponent<PostLayer>().Profile = profile;

        session.Step();

        var blits = RenderFixture.Device.Of(RenderRecordKind.Blit);
        // Blits made with another shader are mapped to -1, so a pass number of theirs can't be
        // mistaken for a Bloom pass.
        var passes = blits.ConvertAll(b => b.Material!.Shader.Name == BloomShader.Name ? b.Pass : -1);
        Assert.Equal([BloomShader.Prefilter, BloomShader.Down, BloomShader.Down, BloomShader.Up, BloomShader.Up, BloomShader.Combine, -1], passes);
        var combine = blits[5];
        Assert.Same(dirt, combine.Values!["_DirtTex"].Texture);
        Assert.Equal(0.5f, combine.Values["_DirtIntensity"].Float);
        // The prefilter already writes at half the screen's width of 1280.
        Assert.Equal(640, ((RenderTexture)blits[0].Target!).Width);
    }

    /// <summary>
    /// The attribute ties the settings class to its renderer type and stage, so the settings need
    /// no code of their own.
    /// </summary>
    [PostEffect(typeof(EarlyRenderer), PostEffectEvent.BeforeStack, "Test/Early")]
    private sealed class EarlyEffect : PostEffectSettings
    {
    }

    [PostEffect(typeof(LateRenderer), PostEffectEvent.AfterStack, "Test/Late")]
    private sealed class LateEffect : PostEffectSettings
    {
    }

    private abstract class CountingRenderer : PostEffectRenderer
    {
        public int Inits;
        public int Renders;

        /// <summary>
        /// The sample name is what the order test reads back from the device, so it must differ
        /// between renderers.
        /// </summary>
        protected abstract string Sample { get; }

        public override void Init() => Inits++;

        public override void Render(PostRenderContext context)
        {
            Renders++;
            context.Command.BeginSample(Sample);
            // A renderer has to fill the destination itself, because the next step in the chain
            // reads from it.
            context.Command.Blit(context.Source, context.Destination);
            context.Command.EndSample(Sample);
        }
    }

    private sealed class EarlyRenderer : CountingRenderer
    {
        protected override string Sample => "early";
    }

    private sealed class LateRenderer : CountingRenderer
    {
        protected override string Sample => "late";
    }
}
