using Engine;

namespace Client;

/// <summary>What the client's command line asks for (filled by <see cref="ClientCommandLine"/>).</summary>
internal sealed record ClientOptions
{
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save a PNG of the last frame (a full path).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A data folder in place of the per-user one (a full path).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The platform kind the client runs as, so the mobile paths can be tried on the desktop.</summary>
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>The sample scene to show (one of <see cref="SampleScene.Scenes"/>), or null for none.</summary>
    public string? Scene { get; init; }

    /// <summary>Opens the debug console at start.</summary>
    public bool OpenConsole { get; init; }

    /// <summary>A debug start: the boot component's debugMode, so start-up stops after its local stage and hands over at once.</summary>
    public bool DebugStart { get; init; }

    /// <summary>Lines written to the log at start.</summary>
    public IReadOnlyList<string> LogLines { get; init; } = Array.Empty<string>();

    /// <summary>The base address of other servers (ending in "/"); null starts the demo services in-process.</summary>
    public string? RemoteBaseUrl { get; init; }
}
