using System.Reflection;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Client;

/// <summary>
/// The sample game's battle shown alone (<c>--scene battle</c>): the local part of start-up (paths and local
/// configuration, so the resource front door reads the built-in container), the packaged game assembly loaded by the
/// framework's loader, then the game's own entry "BattleScene.Enter". Main thread only.
/// </summary>
public static class GameBattle
{
    /// <summary>The scene's name on the client's command line.</summary>
    public const string SceneName = "battle";

    /// <summary>The game's battle type and its entry, a public static method without parameters that returns the battle or null.</summary>
    public const string EntryTypeName = "BattleScene";

    public const string EntryMethodName = "Enter";

    /// <summary>Loads the game and enters its battle; false, with the reason logged, when either cannot be done.</summary>
    public static bool Enter() => EnterBattle() != null;

    /// <summary>Loads the game and enters its battle; the game's battle component, or null with the reason logged.</summary>
    public static Component? EnterBattle()
    {
        MethodInfo? entry;
        try
        {
            PathUtil.InitPath();
            LocalConfig.Singleton.Init();
            if (HotUpdateApp.gameAss == null)
            {
                HotUpdateApp.Run();
            }

            entry = HotUpdateApp.gameAss?.GetType(EntryTypeName)?.GetMethod(EntryMethodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or BadImageFormatException or FileLoadException)
        {
            EngineLog.Error("client: the game could not be loaded for its battle: " + ex.Message);
            return null;
        }

        if (entry == null)
        {
            EngineLog.Error("client: the game assembly has no public static " + EntryTypeName + "." + EntryMethodName + "()");
            return null;
        }

        try
        {
            return entry.Invoke(null, null) as Component;
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            EngineLog.Exception(ex.InnerException);
            return null;
        }
    }
}
