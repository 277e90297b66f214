using Base;
using Engine;

namespace Benchmarks;

/// <summary>A headless engine with a reset framework and a routine manager, its folders in a new temporary folder.</summary>
internal static class BenchEngine
{
    /// <summary>Starts the engine with frames of <paramref name="frameSeconds"/>; returns the host and the temporary folder.</summary>
    public static (EngineHost Host, string Root) Start(double frameSeconds = 1.0 / 60.0)
    {
        var root = Path.Combine(Path.GetTempPath(), "gameclient-bench-" + Guid.NewGuid().ToString("N"));
        Platform.DataFolder = Path.Combine(root, "data");
        Platform.PackageFolder = Path.Combine(root, "package");
        EngineLog.Sink = (_, _) => { };
        var host = new EngineHost(new HeadlessBackend { FrameSeconds = frameSeconds });
        FrameworkReset.All();
        new SceneObject("Boot").AddComponent<RoutineManager>();
        host.RunFrame();
        return (host, root);
    }
}
