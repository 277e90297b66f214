using System.Globalization;
using Engine;

namespace Client;

/// <summary>The client's command line.</summary>
internal sealed class ClientOptions
{
    public const string Usage =
        "usage: Client [--frames N] [--screenshot PATH] [--data DIR] [--platform desktop|android|iphone] [--console] [--log TEXT]...";

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>Where to save a PNG of the last frame.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>A data folder in place of the per-user one.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>The platform kind the client runs as, so the mobile paths can be tried on the desktop.</summary>
    public PlatformKind Platform { get; private set; } = PlatformKind.Desktop;

    /// <summary>Opens the debug console at start.</summary>
    public bool OpenConsole { get; private set; }

    /// <summary>Lines written to the log at start.</summary>
    public List<string> LogLines { get; } = new();

    /// <summary>Parses the arguments; on failure returns null and the reason.</summary>
    public static ClientOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new ClientOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--console":
                    options.OpenConsole = true;
                    continue;
                case "--frames" or "--screenshot" or "--data" or "--platform" or "--log":
                    break;
                default:
                    error = "unknown option: " + arg;
                    return null;
            }

            if (i + 1 >= args.Count)
            {
                error = arg + " needs a value";
                return null;
            }

            var value = args[++i];
            switch (arg)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1: " + value;
                        return null;
                    }

                    options.Frames = frames;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Path.GetFullPath(value);
                    break;
                case "--data":
                    options.DataFolder = Path.GetFullPath(value);
                    break;
                case "--platform":
                    if (!Enum.TryParse<PlatformKind>(value, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(value[0]))
                    {
                        error = "--platform needs desktop, android or iphone: " + value;
                        return null;
                    }

                    options.Platform = kind;
                    break;
                default:
                    options.LogLines.Add(value);
                    break;
            }
        }

        return options;
    }
}
