/*
 * Calls the reset of one static service after another, so that state left by one test does not
 * reach the next. Nothing is caught here, so a reset that throws leaves the ones after it undone.
 */
namespace Engine;

/// <summary>Puts every engine service back to its start state, for tests.</summary>
internal static class EngineReset
{
    internal static void All()
    {
        RoutineScheduler.ResetForTests();
        Scene.ResetForTests();
        MainThread.ResetForTests();
        GameTime.ResetForTests();
        EngineLog.ResetForTests();
        StoredSettings.ResetForTests();
        Platform.ResetForTests();
        Layers.ResetForTests();
        AssetLoadQueue.ResetForTests();
        Bundle.ResetForTests();
        BundleFileHandles.CloseAll();
        EngineRandom.ResetForTests();
        SceneMessages.ResetForTests();
        AndroidStandIn.ResetForTests();
        JavaBridge.ResetForTests();
        Input.ResetForTests();
        Gui.ResetForTests();
        RenderSystem.ResetForTests();
    }
}
