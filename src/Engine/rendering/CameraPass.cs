/*
 * Turns one camera's view into a finished picture, with Render as the way in. CollectHandlers and
 * Collect fill lists that the later steps read, so one instance can work on only one camera at a
 * time, and the lists are emptied when the turn ends. The scene is drawn into a temporary picture
 * that PostProcess may swap for another, and Composite copies the survivor out. At each step one
 * picture is current, and whichever loses that role goes back to the pool.
 */
namespace Engine;

/// <summary>
/// One camera's turn in the frame, in this order: pre-cull and pre-render callbacks of the camera's object; the
/// renderers it sees are picked and told (will-render callbacks, so a billboard can face this camera before it is
/// drawn); the scene is drawn into the camera's own picture, opaque then transparent; post-render callbacks and the
/// renderer's after-camera event (command buffers run here see the camera's picture as drawn); the post-processing
/// layer; the image effects in component order, each reading what the one before wrote; and the composite into the
/// camera's viewport of the screen or its target texture.
/// </summary>
internal sealed class CameraPass
{
    private readonly RenderSystem system;
    private readonly List<DrawItem> items = new();
    private readonly List<Component> handlers = new();
    private readonly List<Renderer> seen = new();
    /// <summary>
    /// Kept from camera to camera and only ever grown, so entries past the current item count are
    /// leftovers and must not be read.
    /// </summary>
    private DrawItemOrder.Key[] keys = new DrawItemOrder.Key[64];

    internal CameraPass(RenderSystem system) => this.system = system;

    internal void Render(Camera camera)
    {
        system.CurrentCamera = camera;
        try
        {
            CollectHandlers(camera);
            // The enabled state is tested just before each call, because an earlier callback may
            // have switched a later component off.
            foreach (var c in handlers)
            {
                if (c is IPreCullHandler h && c.IsActiveAndEnabled)
                {
                    Guard(h, camera, static (x, cam) => x.OnPreCull(cam));
                }
            }

            foreach (var c in handlers)
            {
                if (c is IPreRenderHandler h && c.IsActiveAndEnabled)
                {
                    Guard(h, camera, static (x, cam) => x.OnPreRender(cam));
                }
            }

            // Read after the callbacks above, so a viewport or target they change counts this
            // turn. The same size is then used for every intermediate picture.
            var (width, height) = camera.PixelSize;
            var picture = system.Temporaries.Get(width, height, true);
            var device = system.Device;
            device.SetTarget(picture);
            // DepthOnly and Nothing are treated alike here: the picture is the camera's own, so
            // what lies below shows through only when Composite blends.
            device.Clear(true, true, camera.ClearMode == CameraClear.Color ? camera.BackgroundColor : Color.Clear);
            var view = system.ViewOf(camera);
            device.SetView(view);
            Collect(camera, view);
            Draw();

            foreach (var c in handlers)
            {
                if (c is IPostRenderHandler h && c.IsActiveAndEnabled)
                {
                    Guard(h, camera, static (x, cam) => x.OnPostRender(cam));
                }
            }

            system.RaiseCameraRendered(camera);
            // PostProcess takes over the picture passed in; the one it returns is the one to hand
            // back below.
            picture = PostProcess(camera, picture, width, height);
            Composite(camera, picture);
            system.Temporaries.Return(picture);
        }
        finally
        {
            system.LastCamera = camera;
            system.CurrentCamera = null;
            items.Clear();
            handlers.Clear();
            seen.Clear();
        }
    }

    private void CollectHandlers(Camera camera)
    {
        handlers.Clear();
        // Copying into a list keeps component order, which sets the order of the image effects,
        // and lets callbacks add or remove components without disturbing the loops.
        foreach (var c in camera.SceneObject.Components)
        {
            if (c is IPreCullHandler or IPreRenderHandler or IPostRenderHandler or IRenderImageHandler or IPostStack)
            {
                handlers.Add(c);
            }
        }
    }

    private void Collect(Camera camera, in ViewState view)
    {
        items.Clear();
        var renderers = system.Renderers;
        seen.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsActiveAndEnabled && camera.SeesLayer(r.SceneObject.Layer) && r.RenderMesh != null && r.MaterialCount > 0)
            {
                // Picked first and called back later, so a callback that changes the system's
                // renderer list cannot upset this loop.
                seen.Add(r);
            }
        }

        // Will-render callbacks may move their objects, so the matrices are read after them.
        foreach (var r in seen)
        {
            r.IsVisible = true;
            r.RaiseWillRender(camera);
        }

        foreach (var r in seen)
        {
            var mesh = r.RenderMesh;
            // Tested again because a will-render callback may have dropped the mesh or destroyed
            // the renderer.
            if (mesh == null || r.IsDestroyed)
            {
                continue;
            }

            var model = r.Transform.LocalToWorldMatrix;
            // Measured to the object's origin (the matrix's translation row), not its bounds.
            // Squared is enough for ordering: 3 units away gives 9.
            var distance = System.Numerics.Vector3.DistanceSquared(new System.Numerics.Vector3(model.M41, model.M42, model.M43), view.CameraPosition);
            var layer = SortingLayers.ValueOf(r.SortingLayerName);
            // Covers the longer of the two lists. One submesh with three materials gives three
            // items, all on submesh 0 through the Min below; a mesh without submeshes is skipped,
            // as Min would give -1.
            var slots = Math.Max(mesh.SubMeshCount, r.MaterialCount);
            for (var s = 0; s < slots; s++)
            {
                var material = r.DrawMaterial(s);
                if (material == null || mesh.SubMeshCount == 0)
                {
                    continue;
                }

                items.Add(new DrawItem
                {
                    Renderer = r,
                    Mesh = mesh,
                    Material = material,
                    Model = model,
                    SubMesh = Math.Min(s, mesh.SubMeshCount - 1),
                    Transparent = material.Shader.IsTransparent,
                    Layer = layer,
                    Order = r.SortingOrder,
                    Queue = material.RenderQueue,
                    Distance = distance,
                });
            }
        }

        if (keys.Length < items.Count)
        {
            // With 64 keys, 70 items give 128 and 200 items give 200. Nothing is copied over,
            // since the loop below rewrites every key in use.
            keys = new DrawItemOrder.Key[Math.Max(items.Count, keys.Length * 2)];
        }

        // The span points into the list's own storage, so nothing may be added to the list while
        // it is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < span.Length; i++)
        {
            keys[i] = DrawItemOrder.KeyOf(span[i], i);
        }

        // Only the keys move; each carries its item's list index, which Draw follows. The slice
        // keeps leftover keys out of the sort.
        keys.AsSpan(0, span.Length).Sort(default(DrawItemOrder));
    }

    private void Draw()
    {
        var device = system.Device;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (var k = 0; k < span.Length; k++)
        {
            ref readonly var item = ref span[keys[k].Index];
            var flip = system.Flips(item.Model);
            var passes = item.Material.Shader.PassCount;
            // An item's passes run together, in ascending order, before the next item starts.
            for (var p = 0; p < passes; p++)
            {
                device.DrawMesh(new MeshDraw(item.Mesh, item.SubMesh, item.Material, p, item.Model, item.Renderer.LightmapIndex, item.Renderer.LightmapScaleOffset, flip, item.Renderer));
            }
        }
    }

    private RenderTexture PostProcess(Camera camera, RenderTexture picture, int width, int height)
    {
        foreach (var c in handlers)
        {
            if (c is IPostStack stack && c.IsActiveAndEnabled)
            {
                var next = system.Temporaries.Get(width, height, false);
                bool drawn;
                try
                {
                    // False or an exception means the scene picture stays current and the new one
                    // is handed back unused.
                    drawn = stack.RenderPost(camera, picture, next);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    drawn = false;
                }

                if (drawn)
                {
                    system.Temporaries.Return(picture);
                    picture = next;
                }
                else
                {
                    system.Temporaries.Return(next);
                }

                // Only the first enabled stack gets a turn, even if it drew nothing.
                break;
            }
        }

        foreach (var c in handlers)
        {
            if (c is IRenderImageHandler effect && c.IsActiveAndEnabled)
            {
                var next = system.Temporaries.Get(width, height, false);
                try
                {
                    // A normal return makes the new picture current, so the handler must have
                    // written it. After an exception the effect is skipped and the next one reads
                    // the last good picture.
                    effect.OnRenderImage(picture, next);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    system.Temporaries.Return(next);
                    continue;
                }

                system.Temporaries.Return(picture);
                picture = next;
            }
        }

        return picture;
    }

    private void Composite(Camera camera, RenderTexture picture)
    {
        var blend = camera.ClearMode != CameraClear.Color;
        // The same test as in Camera.PixelSize, so size and destination agree; a destroyed target
        // falls back to the screen. A live target is filled whole, ignoring the viewport.
        if (camera.TargetTexture is { IsDestroyed: false } target)
        {
            system.Device.Blit(new BlitDraw(picture, target, system.CopyMaterial, 0, null, blend));
            return;
        }

        var r = camera.ViewportRect;
        // A viewport of (0.5, 0, 0.5, 1) on a 1920 by 1080 screen gives (960, 0, 960, 1080).
        var screen = new Rect(
            MathF.Round(r.X * system.ScreenWidth),
            MathF.Round(r.Y * system.ScreenHeight),
            MathF.Round(r.Width * system.ScreenWidth),
            MathF.Round(r.Height * system.ScreenHeight));
        system.Device.Blit(new BlitDraw(picture, null, system.CopyMaterial, 0, screen, blend));
    }

    /// <summary>
    /// Logs a failing callback so that the remaining ones and the drawing still go ahead. Handler
    /// and camera are passed as arguments so the static lambdas need no closure.
    /// </summary>
    private static void Guard<T>(T handler, Camera camera, Action<T, Camera> call)
    {
        try
        {
            call(handler, camera);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
