using System.Numerics;

namespace Engine;

/// <summary>
/// The renderer: the shader registry, the lighting, the cameras and renderers of the scene, and the device it draws on.
/// Each frame, after the game logic and before the immediate-mode interface, it draws every enabled camera in order of
/// depth (see <see cref="CameraPass"/> for one camera's order). One instance runs at a time: <see cref="Current"/>,
/// made on first use with a <see cref="RecordingRenderDevice"/> unless a host installed another. Main thread only.
/// </summary>
public sealed class RenderSystem
{
    private static RenderSystem? current;

    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly CameraPass cameraPass;
    private EngineHost? host;
    private Material? copyMaterial;
    private Camera[] order = new Camera[4];

    public RenderSystem(IRenderDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        BuiltinShaders.Register(Shaders);
        cameraPass = new CameraPass(this);
    }

    /// <summary>The running renderer.</summary>
    public static RenderSystem Current
    {
        get
        {
            if (current == null)
            {
                Install(new RenderSystem(new RecordingRenderDevice()));
            }

            return current!;
        }
    }

    public IRenderDevice Device { get; }

    public ShaderRegistry Shaders { get; } = new();

    public LightmapSettings Lightmaps { get; } = new();

    public RenderSettings Settings { get; } = new();

    /// <summary>Temporary pictures of cameras and effects.</summary>
    public RenderTexturePool Temporaries { get; } = new();

    /// <summary>The enabled post volumes.</summary>
    public List<PostVolume> PostVolumes { get; } = new();

    /// <summary>The enabled virtual cameras of the camera rig, in order of enabling.</summary>
    public List<VirtualCamera> VirtualCameras { get; } = new();

    /// <summary>Whether the device runs camera image effects; true unless a test or a weak device says otherwise.</summary>
    public bool SupportsImageEffects { get; set; } = true;

    /// <summary>Turns every face inside out (for mirrored views).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>Raised after each camera drew the scene (after its own post-render callbacks, before its post effects).</summary>
    public event Action<Camera>? CameraRendered;

    /// <summary>The camera drawing now, or null.</summary>
    public Camera? CurrentCamera { get; internal set; }

    /// <summary>The camera that drew last; command buffers run between cameras use its view.</summary>
    public Camera? LastCamera { get; internal set; }

    public int ScreenWidth { get; private set; } = 1;

    public int ScreenHeight { get; private set; } = 1;

    /// <summary>The enabled cameras, in no particular order.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The enabled renderers.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>The material of the plain copy, shared by blits without a material.</summary>
    public Material CopyMaterial => copyMaterial ??= new Material(Shaders.Find(BuiltinShaders.BlitCopy)!);

    /// <summary>Makes this the running renderer, drawing in the running host's frames.</summary>
    public static void Install(RenderSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        current?.Detach();
        current = system;
        system.host = EngineHost.Current;
        if (system.host != null)
        {
            system.host.DrawCameras = system.RenderFrame;
            system.SyncScreen(system.host.Backend.ScreenWidth, system.host.Backend.ScreenHeight);
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera()
    {
        foreach (var c in cameras)
        {
            if (c.SceneObject.Tag == Camera.MainCameraTag && c.IsActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Draws every enabled camera in order of depth.</summary>
    public void RenderFrame()
    {
        if (host != null)
        {
            SyncScreen(host.Backend.ScreenWidth, host.Backend.ScreenHeight);
        }

        Device.BeginFrame(ScreenWidth, ScreenHeight);
        foreach (var r in renderers)
        {
            r.IsVisible = false;
        }

        var count = cameras.Count;
        if (order.Length < count)
        {
            order = new Camera[Math.Max(count, order.Length * 2)];
        }

        cameras.CopyTo(order);
        SortByDepth(order, count);
        for (var i = 0; i < count; i++)
        {
            var camera = order[i];
            order[i] = null!;
            if (camera.IsActiveAndEnabled)
            {
                cameraPass.Render(camera);
            }
        }

        Device.EndFrame();
        Temporaries.EndFrame();
    }

    /// <summary>See <see cref="Graphics.Blit"/>.</summary>
    public void Blit(object? source, RenderTexture? destination, Material? material, int pass)
    {
        var m = material is { IsDestroyed: false } ? material : CopyMaterial;
        if (pass >= 0)
        {
            Device.Blit(new BlitDraw(source, destination, m, Math.Min(pass, m.Shader.PassCount - 1), null, false));
            return;
        }

        for (var p = 0; p < m.Shader.PassCount; p++)
        {
            Device.Blit(new BlitDraw(source, destination, m, p, null, false));
        }
    }

    /// <summary>Runs a command buffer now with the view of the current camera, or of the camera that drew last.</summary>
    public void Execute(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var camera = CurrentCamera ?? LastCamera;
        if (camera is { IsDestroyed: false })
        {
            Device.SetView(ViewOf(camera));
        }

        foreach (var c in buffer.Commands)
        {
            switch (c.Kind)
            {
                case RenderCommandKind.SetRenderTarget:
                    Device.SetTarget(c.Target);
                    break;
                case RenderCommandKind.ClearRenderTarget:
                    Device.Clear(c.ClearDepth, c.ClearColor, c.Color);
                    break;
                case RenderCommandKind.DrawRenderer:
                    DrawRenderer(c.Renderer!, c.Material!, c.SubMesh, c.Pass);
                    break;
                case RenderCommandKind.Blit:
                    Blit(c.Source, c.Target, c.Material, c.Pass);
                    break;
                case RenderCommandKind.BeginSample:
                    Device.BeginSample(c.Name!);
                    break;
                case RenderCommandKind.EndSample:
                    Device.EndSample(c.Name!);
                    break;
            }
        }
    }

    /// <summary>The view a camera's draws share.</summary>
    public ViewState ViewOf(Camera camera) =>
        new(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.Transform.Position, GameTime.Time, Settings, Lightmaps);

    internal void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    internal void AddRenderer(Renderer renderer)
    {
        renderer.RenderIndex = renderers.Count;
        renderers.Add(renderer);
    }

    internal void RemoveRenderer(Renderer renderer)
    {
        var i = renderer.RenderIndex;
        if ((uint)i >= (uint)renderers.Count || !ReferenceEquals(renderers[i], renderer))
        {
            return;
        }

        var last = renderers.Count - 1;
        renderers[i] = renderers[last];
        renderers[i].RenderIndex = i;
        renderers.RemoveAt(last);
        renderer.RenderIndex = -1;
    }

    internal void RaiseCameraRendered(Camera camera)
    {
        var handlers = CameraRendered;
        if (handlers == null)
        {
            return;
        }

        foreach (Action<Camera> h in handlers.GetInvocationList())
        {
            try
            {
                h(camera);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>True when the matrix mirrors (a negative determinant), so faces turn inside out.</summary>
    internal bool Flips(in Matrix4x4 model) => (model.GetDeterminant() < 0) != InvertCulling;

    internal static void ResetForTests()
    {
        current?.Detach();
        current = null;
        SortingLayers.ResetForTests();
    }

    private void DrawRenderer(Renderer renderer, Material material, int subMesh, int pass)
    {
        var mesh = renderer.RenderMesh;
        if (renderer.IsDestroyed || mesh == null || material.IsDestroyed || (uint)subMesh >= (uint)mesh.SubMeshCount)
        {
            return;
        }

        var model = renderer.Transform.LocalToWorldMatrix;
        Device.DrawMesh(new MeshDraw(mesh, subMesh, material, Math.Clamp(pass, 0, material.Shader.PassCount - 1), model, renderer.LightmapIndex, renderer.LightmapScaleOffset, Flips(model), renderer));
    }

    private void SyncScreen(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    private void Detach()
    {
        if (host != null)
        {
            if (host.DrawCameras == (Action)RenderFrame)
            {
                host.DrawCameras = null;
            }

            host = null;
        }

        Temporaries.Clear();
    }

    private static void SortByDepth(Camera[] order, int count)
    {
        // Insertion sort: stable, so cameras of equal depth keep the order they were enabled in.
        for (var i = 1; i < count; i++)
        {
            var c = order[i];
            var j = i - 1;
            while (j >= 0 && order[j].Depth > c.Depth)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = c;
        }
    }
}
