using Engine;

namespace Framework.Tests;

/// <summary>What the emitted game assemblies' "Initialize" was called with. Tests that use it run in one collection.</summary>
public static class GameEntryRecorder
{
    private static readonly List<(SceneObject Boot, bool DebugMode, int Frame)> calls = new();

    public static IReadOnlyList<(SceneObject Boot, bool DebugMode, int Frame)> Calls => calls;

    public static void Record(SceneObject boot, bool debugMode) => calls.Add((boot, debugMode, GameTime.FrameCount));

    public static void Clear() => calls.Clear();
}
