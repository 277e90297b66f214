using Base.Resource;

namespace Base.StartUp;

/// <summary>
/// A fresh start of the chain after a repair: the writers of the version books stop before the folders are
/// cleared, then every start-up and resource singleton is dropped (books, forced index, local and version
/// configuration, downloaders, prompts) and the chain runs again from its first step with the same callback.
/// Main thread only.
/// </summary>
public sealed partial class StartupManager
{
    internal const string AfreshText = "start-up: the repair is done, start-up begins again";

    /// <summary>Stops the book saver and the bundle downloader's writer, so nothing rewrites a cleared book from memory.</summary>
    private static void StopBookWriters()
    {
        ABManager.ResetForTests();
        ABDownLoader.ResetForTests();
    }

    private void StartAfresh()
    {
        Debuger.Wrn(AfreshText);
        var callback = callBack;
        StartupTip.Singleton.DisposeView();
        DropStartupState();
        Singleton.Start(callback, false);
    }

    /// <summary>
    /// Drops every singleton that holds what start-up read from the data folder or the remote side. The local
    /// configuration stays (it holds the host's address values) and is read again by the local stage.
    /// </summary>
    private static void DropStartupState()
    {
        StopBookWriters();
        ResManager.ResetForTests();
        AbcManager.ResetForTests();
        ResDepManager.ResetForTests();
        BibManager.ResetForTests();
        ObbManager.ResetForTests();
        PathUtil.ResetForTests();
        LanguageConfig.ResetForTests();
        ForceManager.ResetForTests();
        StartupTip.ResetForTests();
        ChannelManager.ResetForTests();
        VersionConfig.ResetForTests();
        VersionConfigChecker.ResetForTests();
        ForceFileList.ResetForTests();
        BackFileList.ResetForTests();
        LanguageFileList.ResetForTests();
        ApplicationUpdater.ResetForTests();
        ServerList.ResetForTests();
        Notice.ResetForTests();
        HistoryServer.ResetForTests();
        SpecialMarker.ResetForTests();
        ConfigManager.ResetForTests();
        ResetForTests();
    }
}
