/*
 * Calls the static ResetForTests of one framework class after another, so that a test does not
 * inherit what an earlier one left in static state. It keeps no state itself: each class knows how
 * to clear its own, and this list only fixes which are cleared and in what order. A class missing
 * from the list keeps its state from one test to the next.
 */
namespace Base;

/// <summary>Puts the framework's process-wide state back to its start, for tests. Add each singleton here.</summary>
internal static class FrameworkReset
{
    /// <summary>
    /// The calls run one by one on the caller's thread with no catch, so an exception from one
    /// reset reaches the caller and leaves the classes after it uncleared.
    /// </summary>
    internal static void All()
    {
        Debuger.ResetForTests();
        RoutineManager.ResetForTests();
        TimeUtils.ResetForTests();
        IllegalWordDetection.ResetForTests();
        Net.NetBufferPool.ResetForTests();
        // The global:: prefix starts the lookup at the global namespace, so a type of the same
        // name inside Base cannot be picked instead.
        global::LoadWrapper.ResetForTests();
        SDK.GameSDK.ResetForTests();
        AndroidBrigde.ResetForTests();
        ThreadHandler.ResetForTests();
        GED.ResetForTests();
        Resource.ResManager.ResetForTests();
        Resource.ABManager.ResetForTests();
        Resource.ABDownLoader.ResetForTests();
        Resource.AbcManager.ResetForTests();
        Resource.ResDepManager.ResetForTests();
        Resource.ResourceSeams.ResetForTests();
        Resource.PathUtil.ResetForTests();
        Resource.ABLoader.ResetForTests();
        Resource.AssetLoader.ResetForTests();
        Resource.BibManager.ResetForTests();
        Resource.ObbManager.ResetForTests();
        // Second call in the same pass, so this reset has to tolerate being repeated.
        Resource.ABDownLoader.ResetForTests();
        StartUp.LanguageConfig.ResetForTests();
        StartUp.ForceManager.ResetForTests();
        StartUp.StartupTip.ResetForTests();
        StartUp.LocalConfig.ResetForTests();
        StartUp.ChannelManager.ResetForTests();
        StartUp.VersionConfig.ResetForTests();
        StartUp.VersionConfigChecker.ResetForTests();
        WWWLoader.ResetForTests();
        ClassCacheManager.ResetForTests();
        FrameSample.ResetForTests();
        Net.MessageHandle.ResetForTests();
        global::HotUpdateApp.ResetForTests();
        global::LuaManager.ResetForTests();
        StartUp.ConfigManager.ResetForTests();
        StartUp.StartupManager.ResetForTests();
        global::ShaderList.ResetForTests();
        Resource.TemplateSceneHolder.ResetForTests();
        global::FightViewState.ResetForTests();
        global::StationMgr.ResetForTests();
        global::PlayAudioClipBehaviour.ResetForTests();
        global::PostProcessProfileSingleton.ResetForTests();
        global::StageCameraView.ResetForTests();
        global::AssistCamera.ResetForTests();
    }
}
