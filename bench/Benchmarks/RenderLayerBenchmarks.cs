using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One camera's frame of 2,000 mesh renderers sharing 20 materials, drawn through the rendering layer (culling,
/// sorting, per-camera callbacks, post stack and composite) onto a device that only counts, against the same 2,000
/// draws issued straight to that device from a ready list. This is the layer's own cost; the device's is the same in
/// both rows. Each row is one frame.
/// </summary>
[MemoryDiagnoser]
public class RenderLayerBenchmarks
{
    private const int Renderers = 2_000;
    private const int Materials = 20;
    private readonly MeshDraw[] direct = new MeshDraw[Renderers];
    private RenderSystem system = null!;
    private RecordingRenderDevice device = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _ = new EngineHost(new HeadlessBackend());
        device = new RecordingRenderDevice { Enabled = false, KeepValues = false };
        system = new RenderSystem(device);
        RenderSystem.Install(system);
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -50);
        camera.AddComponent<Camera>();
        var mesh = MeshPrimitives.Cube();
        var materials = new Material[Materials];
        for (var m = 0; m < Materials; m++)
        {
            materials[m] = new Material(Shader.Find(BuiltinShaders.Lit)!);
            materials[m].SetColor("_Color", new Color(m / 20f, 0.5f, 0.5f));
        }

        for (var i = 0; i < Renderers; i++)
        {
            var o = new SceneObject("r" + i);
            o.Transform.Position = new Vector3((i % 50) - 25, (i / 50) - 20, i % 7);
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % Materials];
            direct[i] = new MeshDraw(mesh, 0, materials[i % Materials], 0, o.Transform.LocalToWorldMatrix, -1, new Vector4(1, 1, 0, 0), false, null);
        }

        system.RenderFrame();
    }

    [Benchmark(Baseline = true)]
    public int DirectDraws()
    {
        device.BeginFrame(1280, 720);
        var cameraView = system.ViewOf(system.Cameras[0]);
        device.SetView(cameraView);
        for (var i = 0; i < direct.Length; i++)
        {
            device.DrawMesh(direct[i]);
        }

        device.EndFrame();
        return device.DrawCount;
    }

    [Benchmark]
    public int RenderingLayer()
    {
        system.RenderFrame();
        return device.DrawCount;
    }
}
