/*
 * Checks the order in which a frame is drawn: the callbacks around a camera, the chain of image
 * effects, the sorting of renderers, and the place of the UI after the cameras. Small components
 * log their callbacks into a list, and a recording device keeps the draws, blits and target
 * changes. After a step, a test compares the two. Counts inside log entries show how much had been
 * drawn at the moment of the callback, which ties the log to the device records.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Camera_turn_runs_callbacks_draw_post_stack_effects_and_composite_in_order()
    {
        var log = new List<string>();
        var camera = RenderFixture.MakeCamera(new Vector3(0, 0, -5));
        var o = camera.SceneObject;
        o.AddComponent<Hooks>().Log = log;
        o.AddComponent<Stack>().Log = log;
        // The effects are expected to run in the order in which they were added to the camera's
        // object.
        for (var i = 1; i <= 3; i++)
        {
            o.AddComponent<Effect>().Init(log, "effect" + i);
        }

        var r = RenderFixture.MakeRenderer("box", Vector3.Zero, RenderFixture.Lit());
        r.SceneObject.AddComponent<WillRender>().Log = log;
        // The count in the entry proves that the mesh was already drawn when the event fired, and
        // its place in the log puts the event before the post stack.
        RenderSystem.Current.CameraRendered += c => log.Add("rendered:" + RenderFixture.DrawnNames().Count);

        session.Step();

        Assert.Equal(["precull", "prerender", "willrender", "postrender", "rendered:1", "stack", "effect1", "effect2", "effect3"], log);

        // The blits chain: the stack reads the scene picture, each effect reads what the one before wrote, and the
        // composite puts the last picture into the screen.
        var device = RenderFixture.Device;
        // The first target set in the frame is the picture the scene is drawn into, so the chain
        // has to begin there.
        var scene = device.Of(RenderRecordKind.SetTarget)[0].Target!;
        var blits = device.Of(RenderRecordKind.Blit);
        // One blit from the stack, three from the effects and one composite make five.
        Assert.Equal(5, blits.Count);
        Assert.Same(scene, blits[0].Source);
        for (var i = 1; i < blits.Count; i++)
        {
            Assert.Same(blits[i - 1].Target, blits[i].Source);
        }

        // A null target stands for the screen, and the rectangle shows that the composite covers
        // all of it.
        Assert.Null(blits[^1].Target);
        Assert.Equal(new Rect(0, 0, 1280, 720), blits[^1].ScreenRect);
        Assert.True(r.IsVisible);
    }

    [Fact]
    public void Cameras_draw_first_then_render_callbacks_then_the_ui_then_the_immediate_mode_interface()
    {
        var log = new List<string>();
        var backend = session.Backend;

        // Subscribed before the renderer exists, so an order by subscription would run it before the cameras.
        session.Host.Render += () => log.Add("render callback after " + backend.DrawCalls.Count);
        new Ui.UiFixture().Add();
        Ui.UiFixture.Show();
        new SceneObject("console").AddComponent<ConsoleStandIn>().Log = log;
        RenderFixture.MakeCamera(new Vector3(0, 0, -5));
        RenderFixture.MakeRenderer("box", Vector3.Zero, RenderFixture.Lit());
        // The mesh goes to the render device and not into DrawCalls, so the camera entry reads 0
        // although the box is drawn; the last assertion confirms that it was.
        RenderSystem.Current.CameraRendered += c => log.Add("camera after " + backend.DrawCalls.Count);

        session.Step();

        Assert.Equal(3, log.Count);
        Assert.Equal("camera after 0", log[0]);
        Assert.Equal("render callback after 0", log[1]);

        // The UI drew between the render callbacks and the immediate-mode interface, which draws last.
        Assert.StartsWith("gui after ", log[2]);
        // This number splits the draw calls in two: those before it belong to the UI, and those
        // from it onwards to the immediate-mode interface.
        var uiDraws = int.Parse(log[2]["gui after ".Length..]);
        Assert.True(uiDraws > 0);
        Assert.Contains(backend.DrawCalls.Take(uiDraws), d => d.Kind == DrawKind.Text && d.Text == "Hello");
        Assert.Contains(backend.DrawCalls.Skip(uiDraws), d => d.Kind == DrawKind.Text && d.Text == "console");
        Assert.DoesNotContain(backend.DrawCalls.Skip(uiDraws), d => d.Text == "Hello");
        Assert.Single(RenderFixture.DrawnNames());
    }

    [Fact]
    public void Opaque_draws_near_to_far_then_transparent_far_to_near_by_layer_and_order_first()
    {
        // From z = -10 the distances are 10 and 15 for the near and far objects, 19 for the floor
        // and 9 for orderedNear.
        RenderFixture.MakeCamera(new Vector3(0, 0, -10));
        RenderFixture.MakeRenderer("opaqueFar", new Vector3(0, 0, 5), RenderFixture.Lit());
        RenderFixture.MakeRenderer("opaqueNear", new Vector3(0, 0, 0), RenderFixture.Lit());
        RenderFixture.MakeRenderer("transparentNear", new Vector3(0, 0, 0), RenderFixture.Transparent());
        RenderFixture.MakeRenderer("transparentFar", new Vector3(0, 0, 5), RenderFixture.Transparent());
        var floor = RenderFixture.MakeRenderer("floorFar", new Vector3(0, 0, 9), RenderFixture.Transparent());
        floor.SortingLayerName = SortingLayers.Floor;
        var late = RenderFixture.MakeRenderer("orderedNear", new Vector3(0, 0, -1), RenderFixture.Lit());
        // The nearest opaque object would come first by distance, but its order of 5 puts it
        // behind those left at the default. It still precedes the transparent ones, so the split
        // into opaque and transparent outranks layer and order.
        late.SortingOrder = 5;

        session.Step();

        Assert.Equal(["opaqueNear", "opaqueFar", "orderedNear", "floorFar", "transparentFar", "transparentNear"], RenderFixture.DrawnNames());
    }

    [Fact]
    public void Culling_mask_leaves_out_layers_and_cameras_draw_by_depth()
    {
        var back = RenderFixture.MakeCamera(new Vector3(0, 0, -10), "back");
        back.Depth = 1;
        var front = RenderFixture.MakeCamera(new Vector3(0, 0, -10), "front");
        // The lower depth draws first even though this camera was made second.
        front.Depth = -1;
        // The mask clears bit 5 and keeps the others, so this camera skips the object on layer 5.
        // Hence "front:0", and "back:1" once the other camera has drawn it.
        front.CullingMask = ~(1 << 5);
        var hidden = RenderFixture.MakeRenderer("layer5", Vector3.Zero, RenderFixture.Lit());
        hidden.SceneObject.Layer = 5;
        var order = new List<string>();
        RenderSystem.Current.CameraRendered += c => order.Add(c.SceneObject.Name + ":" + RenderFixture.DrawnNames().Count);

        session.Step();

        Assert.Equal(["front:0", "back:1"], order);
    }

    [Fact]
    public void Mirrored_model_matrix_and_inverted_culling_each_turn_faces_inside_out()
    {
        RenderFixture.MakeCamera(new Vector3(0, 0, -10));
        var r = RenderFixture.MakeRenderer("mirror", Vector3.Zero, RenderFixture.Lit());
        session.Step();
        // Index 0 is read after each step, which relies on the device's records starting afresh
        // with the frame.
        Assert.False(RenderFixture.Device.Of(RenderRecordKind.DrawMesh)[0].Draw!.Value.FlipFaces);

        // One negative axis makes the determinant negative (1 × -0.2 × 1), which reverses the
        // winding of the triangles, so the faces must be flipped to stay visible.
        r.Transform.LocalScale = new Vector3(1, -0.2f, 1);
        session.Step();
        Assert.True(RenderFixture.Device.Of(RenderRecordKind.DrawMesh)[0].Draw!.Value.FlipFaces);

        // The two reversals cancel: a mirrored model under inverted culling is drawn with
        // unflipped faces.
        RenderSystem.Current.InvertCulling = true;
        session.Step();
        Assert.False(RenderFixture.Device.Of(RenderRecordKind.DrawMesh)[0].Draw!.Value.FlipFaces);
    }

    [Fact]
    public void Command_buffer_draws_a_renderer_into_its_target_with_the_given_pass()
    {
        var camera = RenderFixture.MakeCamera(new Vector3(0, 0, -10));
        var r = RenderFixture.MakeRenderer("box", Vector3.Zero, RenderFixture.Lit());
        var target = new RenderTexture(64, 32);
        // Two passes are needed so that the pass number 1 given to DrawRenderer can be told from a
        // default of 0.
        var special = new Material(new Shader("Test/TwoPass", [ShaderPass.Fullscreen("a"), ShaderPass.Fullscreen("b")]));
        var buffer = new CommandBuffer();
        buffer.SetRenderTarget(target);
        buffer.ClearRenderTarget(true, true, Color.Clear);
        buffer.DrawRenderer(r, special, 0, 1);
        // A normal frame runs first so that there is a last camera when the buffer is executed by
        // hand, and its records are then cleared to leave the buffer's own.
        session.Step();
        RenderFixture.Device.Records.Clear();

        Graphics.ExecuteCommandBuffer(buffer);

        var kinds = RenderFixture.Device.Records.ConvertAll(x => x.Kind);
        // The buffer holds three commands, yet four records are expected: executing it sets a view
        // before the first command.
        Assert.Equal([RenderRecordKind.SetView, RenderRecordKind.SetTarget, RenderRecordKind.Clear, RenderRecordKind.DrawMesh], kinds);
        Assert.Same(target, RenderFixture.Device.Records[1].Target);
        var draw = RenderFixture.Device.Records[3];
        Assert.Same(special, draw.Material);
        Assert.Equal(1, draw.Pass);
        Assert.Same(camera, RenderSystem.Current.LastCamera);

        buffer.Release();
        // After Release the buffer drops new commands without throwing, so its list stays empty.
        buffer.DrawRenderer(r, special);
        Assert.Empty(buffer.Commands);
    }

    [Fact]
    public void Lit_draw_carries_the_renderers_lightmap_entry()
    {
        RenderFixture.MakeCamera(new Vector3(0, 0, -10));
        var r = RenderFixture.MakeRenderer("box", Vector3.Zero, RenderFixture.Lit());
        r.LightmapIndex = 2;
        r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        session.Step();
        // Both lightmap values must reach the draw unchanged, since the device sees the draw
        // record and not the renderer.
        var draw = RenderFixture.Device.Of(RenderRecordKind.DrawMesh)[0].Draw!.Value;
        Assert.Equal(2, draw.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), draw.LightmapScaleOffset);
    }

    /// <summary>
    /// These handlers sit on the camera's object, whereas the will-render handler sits on the
    /// object being drawn.
    /// </summary>
    private sealed class Hooks : Component, IPreCullHandler, IPreRenderHandler, IPostRenderHandler
    {
        public List<string> Log = null!;

        public void OnPreCull(Camera camera) => Log.Add("precull");

        public void OnPreRender(Camera camera) => Log.Add("prerender");

        public void OnPostRender(Camera camera) => Log.Add("postrender");
    }

    private sealed class WillRender : Component, IWillRenderObjectHandler
    {
        public List<string> Log = null!;

        public void OnWillRenderObject(Camera camera) => Log.Add("willrender");
    }

    private sealed class Stack : Component, IPostStack
    {
        public List<string> Log = null!;

        /// <summary>
        /// The stack has to write the destination itself, as the first effect reads that texture as
        /// its source.
        /// </summary>
        public bool RenderPost(Camera camera, RenderTexture source, RenderTexture destination)
        {
            Log.Add("stack");
            Graphics.Blit(source, destination);
            return true;
        }
    }

    private sealed class Effect : Component, IRenderImageHandler
    {
        private List<string> log = null!;
        private string name = string.Empty;

        /// <summary>
        /// AddComponent creates the component without arguments, so the log and name are handed
        /// over afterwards, and this must happen before the first step.
        /// </summary>
        public void Init(List<string> l, string n)
        {
            log = l;
            name = n;
        }

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            log.Add(name);
            Graphics.Blit(source, destination);
        }
    }

    private sealed class ConsoleStandIn : Component
    {
        public List<string> Log { get; set; } = new();

        protected internal override void OnDrawGui()
        {
            // The count is taken before the label is drawn, so the label's own draw falls after
            // the split that the test makes with this number.
            Log.Add("gui after " + ((HeadlessBackend)EngineHost.Current!.Backend).DrawCalls.Count);
            Gui.Label("console");
        }
    }
}
