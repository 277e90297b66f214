using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The start-up chain from the first prompt to the hand-over. <see cref="Start"/> runs the local stage: the default
/// prompt views, language, channel, paths, local configuration and the clean-up of a new or old package; a debug
/// start then calls back at once, any other start goes on with the remote stage. Main thread only.
/// </summary>
public sealed partial class StartupManager
{
    internal const string SystemLanguageText = "系统语言 > ";
    internal const string NewAppText = "这是新包";
    internal const string OldAppText = "这是老包";
    internal const string TimestampSetting = "timestamp";
    internal const string KeptTimestamp = "637565375341053337";
    internal const string LocalFilesSegment = "StartupManager";

    private static StartupManager? singleton;

    // The remote stage adds its base-check counters (flag, flagTotal) beside the callback.
    private Action? callBack;

    private StartupManager()
    {
    }

    /// <summary>The one chain, made on first use.</summary>
    public static StartupManager Singleton => singleton ??= new StartupManager();

    /// <summary>
    /// Runs the chain once per start of the app; <paramref name="callback"/> is called when it is done, within this
    /// call for a debug start. A file-system failure of the local files is logged and prompted with a retry.
    /// </summary>
    public void Start(Action? callback, bool debugMode)
    {
        StartupTip.SetView(PopupPanel.CreateInstance(), LoadingPannel.CreateInstance(), SelectLanguagePannel.CreateInstance());
        Platform.KeepAwake = true;
        Debuger.Log(SystemLanguageText + Platform.SystemLanguage);
        LanguageConfig.LoadLanguage();
        ChannelManager.Init();
        callBack = callback;
        PrepareLocalFiles(debugMode);
    }

    internal static void ResetForTests() => singleton = null;

    /// <summary>Paths, local configuration and the package clean-up; then the end of the local stage.</summary>
    private void PrepareLocalFiles(bool debugMode)
    {
        try
        {
            PathUtil.InitPath();
            LocalConfig.Singleton.Init();
            CleanUpPackage();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(LocalFilesSegment, ex.Message);
            StartupTip.Singleton.TipWriteFileError(LocalFilesSegment, () => PrepareLocalFiles(debugMode), null);
            return;
        }

        if (debugMode)
        {
            callBack?.Invoke();
            return;
        }

        StartRemoteStage();
    }

    private static void CleanUpPackage()
    {
        var config = LocalConfig.Singleton;
        if (config.IsNewApp)
        {
            Debuger.Log(NewAppText);
            PathUtil.ClearForce();
            ForceManager.Singleton.Clear();
        }
        else if (config.IsOldApp)
        {
            Debuger.Log(OldAppText);
            if (config.GetSetting(TimestampSetting) != KeptTimestamp)
            {
                PathUtil.ClearConfigAndForceAndBack();
                config.Init();
            }
        }
    }
}
