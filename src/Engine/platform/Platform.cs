using System.Globalization;

namespace Engine;

/// <summary>
/// What the engine knows about the device and the installed app. Every value can be set, so tests and the
/// desktop client decide what the framework sees.
/// </summary>
public static class Platform
{
    private static string? dataFolder;
    private static string? ownDataPath;
    private static string? packageFolder;
    private static string? deviceId;
    private static string? keptDeviceId;
    private static string? keptDeviceIdFolder;

    /// <summary>The per-user data folder used until <see cref="DataFolder"/> is set ("GameClient/data" in the local application data).</summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "GameClient", "data");

    /// <summary>The app's writable data folder (created on first read).</summary>
    public static string DataFolder
    {
        get
        {
            dataFolder ??= DefaultDataFolder;
            Directory.CreateDirectory(dataFolder);
            return dataFolder;
        }
        set => dataFolder = Path.GetFullPath(value);
    }

    /// <summary>The app's own data path (the installed package's data on a device, a folder beside the program here).</summary>
    public static string OwnDataPath
    {
        get => ownDataPath ??= Path.Combine(AppContext.BaseDirectory, "appdata");
        set => ownDataPath = Path.GetFullPath(value);
    }

    /// <summary>The folder that holds the packaged app content (the built-in container and its files).</summary>
    public static string PackageFolder
    {
        get => packageFolder ??= Path.Combine(AppContext.BaseDirectory, "package");
        set => packageFolder = Path.GetFullPath(value);
    }

    /// <summary>The app's identifier, as a store knows it.</summary>
    public static string Identifier { get; set; } = "com.marn.gameclient";

    /// <summary>The app's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The kind of device.</summary>
    public static PlatformKind Kind { get; set; } = PlatformKind.Desktop;

    /// <summary>True on a phone or tablet kind.</summary>
    public static bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IPhone;

    /// <summary>True when running inside an editor rather than as the built app.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>True while the game runs (always, outside an editor's edit mode).</summary>
    public static bool IsPlaying { get; set; } = true;

    /// <summary>The device's language.</summary>
    public static SystemLanguage SystemLanguage { get; set; } = DetectLanguage(CultureInfo.CurrentUICulture);

    /// <summary>The engine's list of system-language names, in the order of <see cref="Engine.SystemLanguage"/>.</summary>
    public static IReadOnlyList<string> SystemLanguageNames { get; } = Enum.GetNames<SystemLanguage>();

    /// <summary>
    /// The device's unique identifier: the one set, else the GUID kept in the data folder (made on first use, see
    /// <see cref="DeviceIdentity"/>). Setting null goes back to the kept one.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string DeviceId
    {
        get
        {
            if (deviceId != null)
            {
                return deviceId;
            }

            var folder = DataFolder;
            if (keptDeviceId == null || keptDeviceIdFolder != folder)
            {
                keptDeviceId = DeviceIdentity.ReadOrCreate(folder);
                keptDeviceIdFolder = folder;
            }

            return keptDeviceId;
        }

        set => deviceId = value;
    }

    /// <summary>The screen's width in pixels; the backend keeps it current.</summary>
    public static int ScreenWidth { get; set; } = 1280;

    /// <summary>The screen's height in pixels; the backend keeps it current.</summary>
    public static int ScreenHeight { get; set; } = 720;

    /// <summary>How the device reaches the network; the desktop reports a local network unless told otherwise.</summary>
    public static NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>Keeps the screen from sleeping while true.</summary>
    public static bool KeepAwake { get; set; }

    /// <summary>Opens an address in the system's browser or store; the desktop client installs one.</summary>
    public static Action<string>? AddressOpener { get; set; }

    /// <summary>Addresses opened so far, newest last.</summary>
    public static List<string> OpenedAddresses { get; } = new();

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Opens an address through <see cref="AddressOpener"/> and records it.</summary>
    public static void OpenAddress(string address)
    {
        lock (OpenedAddresses)
        {
            OpenedAddresses.Add(address);
        }

        try
        {
            AddressOpener?.Invoke(address);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Maps a culture to the engine's language list.</summary>
    public static SystemLanguage DetectLanguage(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }

        var english = culture.TwoLetterISOLanguageName switch
        {
            "iv" => "English",
            "nb" or "nn" or "no" => "Norwegian",
            "sr" or "hr" or "bs" => "SerboCroatian",
            "id" or "in" => "Indonesian",
            _ => culture.Parent.EnglishName.Split(' ')[0],
        };
        if (culture.Name.Length == 0)
        {
            english = "English";
        }

        return Enum.TryParse<SystemLanguage>(english, true, out var lang) ? lang : SystemLanguage.Unknown;
    }

    internal static void ResetForTests()
    {
        dataFolder = null;
        ownDataPath = null;
        packageFolder = null;
        Identifier = "com.marn.gameclient";
        Version = "1.0.0";
        Kind = PlatformKind.Desktop;
        IsEditor = false;
        IsPlaying = true;
        SystemLanguage = SystemLanguage.English;
        DeviceId = "test-device";
        keptDeviceId = null;
        keptDeviceIdFolder = null;
        ScreenWidth = 1280;
        ScreenHeight = 720;
        KeepAwake = false;
        Reachability = NetworkReachability.ViaLocalAreaNetwork;
        AddressOpener = null;
        lock (OpenedAddresses)
        {
            OpenedAddresses.Clear();
        }

        QuitRequested = false;
    }
}
