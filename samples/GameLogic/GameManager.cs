using System.Numerics;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

/// <summary>
/// The sample game's entry point, called by the boot component once start-up is done. It takes over from the
/// start-up views, shows its hero template and a status line of its own UI package "Game", and after a normal start
/// its lobby (<see cref="Lobby"/>). Main thread only.
/// </summary>
public static class GameManager
{
    /// <summary>The game's UI package and its status window.</summary>
    public const string StatusPackage = "Game";

    public const string StatusComponent = "StatusWindow";

    /// <summary>The status window's text child.</summary>
    public const string StatusChild = "status";

    /// <summary>The bundle and template of the hero.</summary>
    public const string HeroTemplate = "game_hero";

    private const string StatusObjectName = "gameStatus";
    private const string LobbyObjectName = "lobby";
    private const int StatusOrder = 10;

    /// <summary>The boot object that <see cref="Initialize"/> was given, or null before it ran.</summary>
    public static SceneObject? BootObject { get; private set; }

    /// <summary>The debug-start flag that <see cref="Initialize"/> was given.</summary>
    public static bool DebugMode { get; private set; }

    /// <summary>How many times <see cref="Initialize"/> ran.</summary>
    public static int InitializeCount { get; private set; }

    /// <summary>The hero made from its template, or null when the template was not found.</summary>
    public static SceneObject? Hero { get; private set; }

    /// <summary>The status line shown.</summary>
    public static string Status { get; private set; } = string.Empty;

    /// <summary>The hand-over from the framework: the boot object and whether this is a debug start.</summary>
    public static void Initialize(SceneObject bootObject, bool debugMode)
    {
        BootObject = bootObject;
        DebugMode = debugMode;
        InitializeCount++;
        StartupTip.Singleton.DisposeView();
        Debuger.Log("GameLogic: Initialize on \"" + bootObject.Name + "\", debug start " + debugMode);

        Hero = ResManager.Singleton.LoadGoSync(HeroTemplate, Vector3.Zero, Quaternion.Identity, false);
        if (Hero == null)
        {
            Debuger.Wrn("GameLogic: no hero template \"" + HeroTemplate + "\"");
        }

        Status = "GameLogic runs on \"" + bootObject.Name + "\"" + (debugMode ? " (debug start)" : string.Empty)
            + (Hero != null ? ", hero \"" + Hero.Name + "\" shown" : ", no hero");
        ShowStatus();

        // A debug start has no remote configuration, so no server list to show.
        if (!debugMode)
        {
            new SceneObject(LobbyObjectName) { Layer = Layers.NameToLayer("UI") }.AddComponent<Lobby>();
        }
    }

    private static void ShowStatus()
    {
        if (UiRoot.Stage.Packages.Add(StatusPackage, LoadResource) == null)
        {
            Debuger.Err("GameLogic: the UI package \"" + StatusPackage + "\" is missing");
            return;
        }

        var owner = new SceneObject(StatusObjectName) { Layer = Layers.NameToLayer("UI") };
        var panel = owner.AddComponent<UiPanel>();
        panel.PackageName = StatusPackage;
        panel.ComponentName = StatusComponent;
        panel.FitScreen = UiFitScreen.FitSize;
        panel.SortingOrder = StatusOrder;
        if (panel.Ui?.GetChild(StatusChild) is { } line)
        {
            line.Text = Status;
        }
    }

    /// <summary>The game's UI resources come through the resource front door under their lower-cased names and stay with it.</summary>
    internal static object? LoadResource(string name, string extension, Type type, out UiDestroyMethod destroyMethod)
    {
        destroyMethod = UiDestroyMethod.None;
        return ResManager.Singleton.LoadObjSync(name.ToLowerInvariant(), string.Empty, type);
    }
}
