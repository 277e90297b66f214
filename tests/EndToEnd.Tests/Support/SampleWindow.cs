using Base;
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>A real window over a fresh temporary data and package folder with the sample package built, for window tests.</summary>
internal static class SampleWindow
{
    /// <summary>
    /// Skips without a display; resets the engine and framework, points the data and package folders into a new
    /// temporary <paramref name="root"/>, builds the sample package (before the window opens: the game's compile is a
    /// child process) and opens the window, skipping (with the folder removed) when none can be opened.
    /// </summary>
    public static RaylibBackend Open(string title, string folderPrefix, out string root)
    {
        ClientRun.SkipWithoutDisplay();
        root = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        EngineReset.All();
        FrameworkReset.All();
        Platform.DataFolder = Path.Combine(root, "data");
        Platform.PackageFolder = Path.Combine(root, "package");
        SampleBoot.BuildPackage();
        var backend = RaylibBackend.TryOpen(title, 1280, 720, out var error);
        if (backend == null)
        {
            EngineReset.All();
            Directory.Delete(root, true);
            Skip.If(true, "no window could be opened: " + error);
        }

        return backend!;
    }
}
