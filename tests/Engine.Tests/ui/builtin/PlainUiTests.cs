/*
 * Checks the plain canvas, image and button components: hit testing, clicks, state tints and
 * drawing. ButtonOver builds the common scene, and each test then changes one part of it and
 * presses, steps or raycasts. Input and drawing go through the session's headless backend, so
 * their effects are read after a step or a simulated press.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Ui.Builtin;

public sealed class PlainUiTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(0.09f, false)]
    [InlineData(0.1f, true)]
    [InlineData(1f, true)]
    public void The_alpha_test_needs_the_threshold_under_the_point(float alpha, bool hit)
    {
        // The point (110, 110) lies inside the image, so only the alpha decides. The limit is
        // inclusive: 0.09 misses a threshold of 0.1 while exactly 0.1 hits.
        var (canvas, image, _) = ButtonOver(alpha);
        Assert.Equal(hit, image.HitTest(new Vector2(110, 110)));
        Assert.Equal(hit ? image : null, canvas.Raycast(new Vector2(110, 110)));
        // A threshold of zero lets any alpha hit, but the box still counts, and x = 99 is just
        // outside its left edge at 100.
        image.alphaHitTestMinimumThreshold = 0f;
        Assert.True(image.HitTest(new Vector2(110, 110)));
        Assert.False(image.HitTest(new Vector2(99, 110)));
    }

    [Fact]
    public void The_raycast_finds_the_topmost_image_and_a_press_and_release_over_it_clicks_once()
    {
        var (canvas, below, button) = ButtonOver(1f);
        var over = new SceneObject("over");
        over.Transform.SetParent(canvas.Transform, false);
        var top = over.AddComponent<PlainImage>();
        // Overlaps the button's image between 150 and 200 on both axes, so (160, 160) lies in both
        // and (120, 120) only in the lower one.
        top.rect = new Rect(150, 150, 100, 100);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Assert.Same(top, canvas.Raycast(new Vector2(160, 160)));
        Assert.Same(below, canvas.Raycast(new Vector2(120, 120)));
        // The upper image takes this press and has no button, so the one beneath gets no click.
        session.PressUi(new Vector2(160, 160));
        Assert.Equal(0, clicks);
        session.PressUi(new Vector2(120, 120));
        Assert.Equal(1, clicks);
        // An image that is no raycast target lets the press through, so the same point now reaches
        // the button.
        top.raycastTarget = false;
        session.PressUi(new Vector2(160, 160));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_tint_follows_the_state_and_fades_over_the_blocks_duration()
    {
        var (_, image, button) = ButtonOver(1f);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        // The multiplier of 2 scales all four channels: white becomes (2, 2, 2, 2) and the pressed
        // grey becomes (1, 1, 1, 2). With a fade of 0, a change of state shows at once.
        button.colors = new ColorBlock(Color.White, Color.White, grey, Color.White, Color.Clear, 2f, 0f);
        Assert.Equal(new Color(2, 2, 2, 2), image.Tint);
        // The mouse counts y upwards from the bottom and the canvas downwards from the top, so y
        // is flipped to reach canvas point (120, 120).
        session.Backend.Input.MousePosition = new Vector2(120, session.Backend.ScreenHeight - 120);
        session.Backend.Input.SetMouseButton(0, true);
        session.Step();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(new Color(1, 1, 1, 2), image.Tint);
        button.interactable = false;
        Assert.Equal(Color.Clear, image.Tint);
        button.colors = button.colors with { FadeDuration = 1f };
        // The mouse button is still held, so the tint fades from clear to the pressed colour.
        // After 0.5 of a duration of 1, red is halfway from 0 to 1.
        button.interactable = true;
        session.Step(1, 0.5);
        Assert.Equal(0.5f, image.Tint.R, 3);
        session.Step(1, 0.5);
        Assert.Equal(new Color(1, 1, 1, 2), image.Tint);
    }

    [Fact]
    public void The_canvas_draws_its_images_in_tree_order_with_their_tints()
    {
        var (canvas, image, _) = ButtonOver(1f);
        image.color = new Color(1, 0, 0, 1);
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(canvas.Transform, false);
        plain.AddComponent<PlainImage>().rect = new Rect(0, 0, 10, 10);
        session.Step();
        // Picks out the button's image by its texture name and the second image, which has no
        // sprite, by its box. The button's object joined the canvas first, so it must be drawn
        // first.
        var calls = session.Backend.DrawCalls.FindAll(d => d.Text == "pic" || d.Rect == new Rect(0, 0, 10, 10));
        Assert.Equal(2, calls.Count);
        Assert.Equal("pic", calls[0].Text);
        Assert.Equal(new Rect(100, 100, 100, 100), calls[0].Rect);
        Assert.Equal(new Color(1, 0, 0, 1), calls[0].Color);
        canvas.SceneObject.SetActive(false);
        session.Step();
        Assert.DoesNotContain(session.Backend.DrawCalls, d => d.Text == "pic");
    }

    /// <summary>
    /// Puts a button and its image on one object under a new canvas, covering 100 to 200 on both
    /// axes. All texels share the given alpha, so a hit doesn't depend on which texel lies under
    /// the point.
    /// </summary>
    private static (PlainCanvas, PlainImage, PlainButton) ButtonOver(float alpha)
    {
        var canvas = new SceneObject("canvas").AddComponent<PlainCanvas>();
        var o = new SceneObject("button");
        o.Transform.SetParent(canvas.Transform, false);
        var texture = new Texture(4, 4, "pic");
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        }

        var image = o.AddComponent<PlainImage>();
        image.sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        image.rect = new Rect(100, 100, 100, 100);
        image.alphaHitTestMinimumThreshold = 0.1f;
        var button = o.AddComponent<PlainButton>();
        return (canvas, image, button);
    }
}
