using System.Collections;
using Engine;

namespace Base;

/// <summary>
/// Runs cooperative routines under 64-bit ids that can be stopped, paused and resumed, and offers delayed calls
/// in scaled and real time. Main thread only. A routine's first step runs inside <see cref="startRoutine"/>.
/// </summary>
public sealed class RoutineManager : Component
{
    internal const string NotExistPrefix = "coroutine: ";
    internal const string NotExistSuffix = " is not exist!";

    private static Dictionary<long, RoutineTask> mRoutines = new();
    private long curId;

    /// <summary>The manager, set when a manager component is created.</summary>
    public static RoutineManager Singleton { get; private set; } = null!;

    /// <summary>Starts the routine wrapped; returns its id, or -1 when the manager's object is switched off.</summary>
    public long startRoutine(IEnumerator? routine)
    {
        if (!SceneObject.ActiveSelf)
        {
            return -1;
        }

        var id = ++curId;
        var task = new RoutineTask { Id = id };
        mRoutines[id] = task;
        StartRoutine(routineWrapper(task, routine));
        if (!SceneObject.ActiveInHierarchy)
        {
            // The engine runs no routine under a switched-off parent (it logs that); keep no record that would never end.
            task.Running = false;
            mRoutines.Remove(id);
        }

        return id;
    }

    /// <summary>Stops a routine; an unknown id is ignored.</summary>
    public void stopRoutine(long id)
    {
        if (mRoutines.TryGetValue(id, out var task))
        {
            task.Running = false;
            mRoutines.Remove(id);
        }
    }

    /// <summary>Pauses a routine; it waits frame by frame until resumed.</summary>
    public void pauseRoutine(long id) => setPaused(id, true);

    /// <summary>Resumes a paused routine.</summary>
    public void resumeRoutine(long id) => setPaused(id, false);

    /// <summary>Calls back after so many scaled seconds; a negative delay calls back inside this call.</summary>
    public long delayedCall(float seconds, Action? callback) => startRoutine(delay(seconds, false, callback));

    /// <summary>Calls back with the argument after so many scaled seconds.</summary>
    public long delayedCall(float seconds, Action<object?>? callback, object? param) =>
        startRoutine(delay(seconds, false, callback == null ? null : () => callback(param)));

    /// <summary>Calls back after so many real seconds, whatever the time scale.</summary>
    public long realTimeDelayCall(float seconds, Action? callback) => startRoutine(delay(seconds, true, callback));

    /// <summary>Calls back with the argument after so many real seconds.</summary>
    public long realTimeDelayCall(float seconds, Action<object?>? callback, object? param) =>
        startRoutine(delay(seconds, true, callback == null ? null : () => callback(param)));

    /// <summary>Number of recorded routines.</summary>
    internal static int RecordedCount => mRoutines.Count;

    internal static bool IsRecorded(long id) => mRoutines.ContainsKey(id);

    internal static void ResetForTests()
    {
        mRoutines = new Dictionary<long, RoutineTask>();
        Singleton = null!;
    }

    protected override void OnCreated()
    {
        Singleton = this;
        mRoutines = new Dictionary<long, RoutineTask>();
    }

    protected override void OnDestroyed()
    {
        foreach (var task in mRoutines.Values)
        {
            task.Running = false;
        }

        mRoutines.Clear();
    }

    private static IEnumerator delay(float seconds, bool realTime, Action? callback)
    {
        if (seconds >= 0)
        {
            yield return realTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
        }

        callback?.Invoke();
    }

    private static IEnumerator routineWrapper(RoutineTask task, IEnumerator? routine)
    {
        while (true)
        {
            if (!task.Running)
            {
                forget(task);
                yield break;
            }

            if (task.Paused)
            {
                yield return null;
                continue;
            }

            if (routine == null)
            {
                task.Running = false;
                forget(task);
                yield break;
            }

            try
            {
                if (!routine.MoveNext())
                {
                    task.Running = false;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Error(ex.Message + "\n" + ex.StackTrace);
            }

            yield return routine.Current;
        }
    }

    /// <summary>Removes the task's record, unless its id now belongs to another task (a newer manager's).</summary>
    private static void forget(RoutineTask task)
    {
        if (mRoutines.TryGetValue(task.Id, out var recorded) && ReferenceEquals(recorded, task))
        {
            mRoutines.Remove(task.Id);
        }
    }

    private static void setPaused(long id, bool paused)
    {
        if (mRoutines.TryGetValue(id, out var task))
        {
            task.Paused = paused;
        }
        else
        {
            EngineLog.Error(NotExistPrefix + id + NotExistSuffix);
        }
    }
}
