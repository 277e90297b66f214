/*
 * Times one presented frame of the same scene drawn by two paths. SetUp opens the window first,
 * then builds every cube twice: as scene objects for the render system, and as entries in the
 * matrix and material arrays for raylib. The two sets must stay equal in place, colour and shader,
 * or the rows stop being comparable. Each row hands its drawing to Frame, which clears and
 * presents, so that cost is the same in all of them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Raylib_cs;

namespace Benchmarks;

/// <summary>
/// A whole frame in a real window (run under xvfb-run) of 2,000 cubes with 20 materials of the lit shader: through the
/// rendering layer (camera picture, sorting, per-draw lighting uniforms, composite) against the same cubes drawn
/// straight with raylib's DrawMesh and the same GLSL program. Each row is one frame, presented. Frame pacing is off.
/// </summary>
public class WindowDrawBenchmarks
{
    private const int Renderers = 2_000;
    private const int Materials = 20;
    /// <summary>
    /// Filled once in SetUp and only read afterwards, so no row pays for building matrices in the
    /// direct path.
    /// </summary>
    private readonly Matrix4x4[] transforms = new Matrix4x4[Renderers];
    private readonly Raylib_cs.Material[] direct = new Raylib_cs.Material[Materials];
    private RenderSystem system = null!;
    private RaylibBackend backend = null!;
    private Raylib_cs.Mesh cube;
    private Camera3D camera3D;
    private RenderTexture2D picture;

    [GlobalSetup]
    public unsafe void SetUp()
    {
        // Comes before all other raylib calls here, because loading shaders, meshes and textures
        // needs the window's graphics context.
        backend = RaylibBackend.TryOpen("bench", 1280, 720, out var error) ?? throw new InvalidOperationException("no window: " + error + " (run under xvfb-run)");
        // Zero lifts raylib's frame cap; with a cap, EndDrawing would wait and the rows would
        // measure that wait.
        Raylib.SetTargetFPS(0);
        _ = new EngineHost(backend);
        system = new RenderSystem(new RaylibRenderDevice());
        RenderSystem.Install(system);
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -50);
        cameraObject.AddComponent<Engine.Camera>();
        var mesh = MeshPrimitives.Cube();
        var materials = new Engine.Material[Materials];
        var program = Raylib.LoadShaderFromMemory(ShaderUniforms.MeshVertex, BuiltinShaders.LitFragment);
        // DrawMesh finds uniforms through these slots, so each one used is pointed at the name
        // this program gives it.
        program.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(program, ShaderUniforms.Mvp);
        program.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(program, ShaderUniforms.Model);
        program.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(program, "_Color");
        program.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(program, ShaderUniforms.MainTex);
        for (var m = 0; m < Materials; m++)
        {
            // Red runs from 0 to 0.95 in steps of 1/20; the divisor has to follow Materials. The
            // direct copy below truncates to bytes, so 0.5 becomes 127.
            var colour = new Engine.Color(m / 20f, 0.5f, 0.5f);
            materials[m] = new Engine.Material(Engine.Shader.Find(BuiltinShaders.Lit)!);
            materials[m].SetColor("_Color", colour);
            direct[m] = Raylib.LoadMaterialDefault();
            direct[m].Shader = program;
            direct[m].Maps[0].Color = new Raylib_cs.Color((byte)(colour.R * 255), (byte)127, (byte)127, (byte)255);
        }

        for (var i = 0; i < Renderers; i++)
        {
            var o = new SceneObject("r" + i);
            // A grid 50 wide and 40 high, with depths 0 to 6: i = 1999 gives x 24, y 19, z 4.
            var p = new Vector3((i % 50) - 25, (i / 50) - 20, i % 7);
            o.Transform.Position = p;
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % Materials];

            // raylib's matrices act on column vectors: ours transposed.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(new Vector3(p.X, p.Y, -p.Z)));
        }

        cube = Raylib.GenMeshCube(1, 1, 1);
        picture = Raylib.LoadRenderTexture(1280, 720);
        // Mirrors the engine camera's z of -50, just as the cubes' z is negated for raylib, so
        // both paths see the same view.
        camera3D = new Camera3D(new Vector3(0, 0, 50), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        // Renders once during set-up, which keeps first-frame work out of the measured rows.
        Frame(() => system.RenderFrame());
    }

    [GlobalCleanup]
    public void CleanUp() => backend.Shutdown();

    [Benchmark(Baseline = true)]
    public void StraightRaylib() => Frame(DrawDirect);

    [Benchmark]
    public void RenderingLayer() => Frame(system.RenderFrame);

    /// <summary>The straight draws into a render texture that is then drawn to the screen, as each camera's picture is.</summary>
    [Benchmark]
    public void StraightRaylibThroughPicture() => Frame(() =>
    {
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        DrawDirect();
        Raylib.EndTextureMode();
        // The negative height flips the picture, since a render texture is stored bottom row
        // first.
        Raylib.DrawTextureRec(picture.Texture, new Rectangle(0, 0, 1280, -720), Vector2.Zero, Raylib_cs.Color.White);
    });

    private void DrawDirect()
    {
        Raylib.BeginMode3D(camera3D);
        for (var i = 0; i < Renderers; i++)
        {
            // Goes in index order without sorting, so the material changes at every draw.
            Raylib.DrawMesh(cube, direct[i % Materials], transforms[i]);
        }

        Raylib.EndMode3D();
    }

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        Raylib.EndDrawing();
    }
}
