/*
 * Checks picture buttons whose clicks depend on the alpha of their texture, and the pool that
 * shares their sprites and asset references. Pictures puts textures into bundles in a fake
 * resource world, then Button builds a canvas button that asks for its sprite by name. Pictures
 * has to run first, because SetInfo needs the bundle to be there. Clicks go through the engine's
 * UI press at a point inside the button, and reference counts are read from the resource manager.
 */
using System.Numerics;
using Base.Resource;
using Engine;

namespace Framework.Tests.Presentation;

public sealed class HitTestTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly SourceWorld world = new();

    public HitTestTests()
    {
        session.AddRoutineManager();
        ResFixtures.LogWorking();
    }

    private static ResManager Res => ResManager.Singleton;

    public void Dispose() => session.Dispose();

    [Fact]
    public void Two_buttons_of_one_name_share_a_sprite_and_a_reference_and_clear_returns_and_collects_it_once()
    {
        Pictures(("ui/skill", 1f));
        var a = Button("ui/skill", 1);
        var b = Button("ui/skill", 2);
        var sprite = a.Image!.sprite!;
        Assert.Same(sprite, b.Image!.sprite);
        Assert.Equal("ui/skill", sprite.Name);
        Assert.Equal("ui/skill", a.SceneObject.Name);
        Assert.Equal(new Rect(0, 0, 4, 4), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(HitTestBtn.AlphaThreshold, a.Image.alphaHitTestMinimumThreshold);
        // Two buttons show the sprite, yet the count is 1: the pool holds the reference, not each
        // button. Clear can therefore give it back once and let the asset be collected.
        Assert.Equal(1, Res.GetGameAsset("ui/skill")!.refNum);

        HitTestPool.Singleton.Clear();
        Assert.False(sprite.IsAlive);
        Assert.False(Res.IsResLoaded("ui/skill"));
        Assert.Equal(0, HitTestPool.Singleton.Count);

        var again = HitTestPool.Singleton.GetObject("ui/skill");
        Assert.NotNull(again);
        Assert.NotSame(sprite, again);
        Assert.Equal(1, Res.GetGameAsset("ui/skill")!.refNum);
    }

    [Fact]
    public void A_name_without_a_texture_gives_no_sprite_and_keeps_no_reference_however_often_it_is_asked()
    {
        world.BuiltIn("ui/text");
        world.Apply();
        // The asset exists but holds no texture. Asking twice shows that a failed request gives
        // its reference back, since the count would otherwise end above 0.
        Assert.Null(HitTestPool.Singleton.GetObject("ui/text"));
        Assert.Null(HitTestPool.Singleton.GetObject("ui/text"));
        Assert.Equal(0, Res.GetGameAsset("ui/text")!.refNum);
        Assert.Null(HitTestPool.Singleton.GetObject("ui/none"));
        Assert.Equal(0, HitTestPool.Singleton.Count);
    }

    /// <summary>
    /// The limit is inclusive: 0.1 counts as a hit and 0.09 does not.
    /// </summary>
    [Theory]
    [InlineData(0.09f, false)]
    [InlineData(0.1f, true)]
    public void A_click_counts_only_where_the_pictures_alpha_is_at_least_a_tenth(float alpha, bool clicked)
    {
        Pictures(("ui/skill", alpha));
        var btn = Button("ui/skill", 7);
        var ids = new List<int>();
        HitTestBtn.HitTestAction = ids.Add;
        session.Engine.PressUi(new Vector2(150, 150));
        Assert.Equal(clicked ? [7] : [], ids);
        // Rules out a missing picture as the reason why the row with 0.09 got no click.
        Assert.NotNull(btn.Image!.sprite);
    }

    [Fact]
    public void A_click_without_a_handler_does_nothing()
    {
        Pictures(("ui/skill", 1f));
        var btn = Button("ui/skill", 7);
        // The handler is static and so shared by the buttons, which is why the test clears it
        // explicitly instead of relying on its initial value.
        HitTestBtn.HitTestAction = null;
        btn.OnClick();
        session.Engine.PressUi(new Vector2(150, 150));
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void Grayed_applies_the_black_block_once_and_white_when_switched_back()
    {
        Pictures(("ui/skill", 1f));
        var btn = Button("ui/skill", 7);
        var black = ColorBlock.AllStates(new Color(0, 0, 0, 0.8f), 1f, 0f);
        Assert.Equal(black, btn.Black);
        Assert.Equal(ColorBlock.AllStates(Color.White, 1f, 0f), btn.White);
        btn.grayed = true;
        Assert.Equal(black, btn.Btn!.colors);
        Assert.Equal(new Color(0, 0, 0, 0.8f), btn.Image!.Tint);
        // A different block serves as a marker. Setting grayed to true a second time must not
        // write the colors again, so the marker has to survive.
        var other = ColorBlock.Default;
        btn.Btn.colors = other;
        btn.grayed = true;
        Assert.Equal(other, btn.Btn.colors);
        btn.grayed = false;
        Assert.Equal(btn.White, btn.Btn.colors);
        Assert.Equal(Color.White, btn.Image.Tint);
    }

    private void Pictures(params (string Name, float Alpha)[] pictures)
    {
        foreach (var (name, alpha) in pictures)
        {
            var texture = new Texture(4, 4, name);
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    texture.SetPixel(x, y, new Color(1, 1, 1, alpha));
                }
            }

            world.Container.Add(name + ".9", new BundleWriter(name + ".9").AddTexture(name, texture).ToArray());
        }

        world.Apply();
    }

    private static HitTestBtn Button(string url, int id)
    {
        // Buttons of one test share a canvas, which is looked up by name and made on first use.
        var canvas = SceneObject.Find("canvas") ?? new SceneObject("canvas");
        if (canvas.GetComponent<PlainCanvas>() == null)
        {
            canvas.AddComponent<PlainCanvas>();
        }

        var o = new SceneObject("button");
        o.Transform.SetParent(canvas.Transform, false);
        // Covers 100 to 200 on both axes, so the presses at (150, 150) land in its centre. The
        // image and button come before HitTestBtn, which exposes them as Image and Btn.
        o.AddComponent<PlainImage>().rect = new Rect(100, 100, 100, 100);
        o.AddComponent<PlainButton>();
        var btn = o.AddComponent<HitTestBtn>();
        btn.SetInfo(url, id);
        return btn;
    }
}
