using System.Collections;
using Engine;

namespace Base.StartUp;

/// <summary>
/// Where the remote stage of start-up (version configuration, language choice, app update, device marker,
/// maintenance and repair, forced update, end step) begins. It is not built yet: one frame after the local stage,
/// as remote work would answer, the chain says so in the engine's log and hands over as a debug start would, so a
/// normal start still reaches the game.
/// </summary>
public sealed partial class StartupManager
{
    internal const string RemoteStageMissingText = "start-up: the local stage is done; the remote stage is not built yet, so start-up hands over now";

    private void StartRemoteStage()
    {
        if (RoutineManager.Singleton is { IsDestroyed: false } runner)
        {
            runner.startRoutine(HandOverNextFrame());
            return;
        }

        HandOverWithoutRemoteStage();
    }

    private IEnumerator HandOverNextFrame()
    {
        yield return null;
        HandOverWithoutRemoteStage();
    }

    private void HandOverWithoutRemoteStage()
    {
        EngineLog.Warning(RemoteStageMissingText);
        callBack?.Invoke();
    }
}
