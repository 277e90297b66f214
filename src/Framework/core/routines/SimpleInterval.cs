using System.Collections;
using Engine;

namespace Base;

/// <summary>
/// Calls an action every frame, or every so many seconds of scaled or real time, for ever or a set number of times,
/// as one routine of <see cref="RoutineManager.Singleton"/>. Starting a timer that is already running stops its earlier
/// routine and starts the count again, as a start after <see cref="Kill"/> does. Main thread only.
/// </summary>
public sealed class SimpleInterval
{
    private readonly bool unscaled;
    private float mIntervalTime;
    private Action? mRunAction;
    private int mTimes = -1;
    private int mExcutedTimes;
    private bool doUpdate;
    private long mRoutineID;
    private bool running;
    private int generation;

    /// <summary>A stopped timer; with <paramref name="unscaled"/> its waits count real time.</summary>
    public SimpleInterval(bool unscaled) => this.unscaled = unscaled;

    /// <summary>True from a start until <see cref="Kill"/> or the end of the set number of calls.</summary>
    public bool IsRunning => running;

    /// <summary>The routine's id in the routine manager (-1 when the manager could not start it).</summary>
    internal long RoutineId => mRoutineID;

    /// <summary>Calls made by the routine since the start.</summary>
    internal int ExecutedTimes => mExcutedTimes;

    /// <summary>Starts calling <paramref name="runAction"/> every <paramref name="intervalTime"/> seconds; with <paramref name="doImmediately"/> once now as well (not counted).</summary>
    public void DoAction(float intervalTime, Action? runAction, bool doImmediately)
    {
        if (running)
        {
            RoutineManager.Singleton?.stopRoutine(mRoutineID);
            mExcutedTimes = 0;
        }

        generation++;
        mIntervalTime = intervalTime;
        mRunAction = runAction;
        if (runAction != null && doImmediately)
        {
            runAction();
        }

        running = true;
        var manager = RoutineManager.Singleton;
        mRoutineID = manager == null ? -1 : manager.startRoutine(OnRoutine(generation));
    }

    /// <summary>As <see cref="DoAction"/>, stopping by itself after <paramref name="times"/> calls (0 or less: no limit).</summary>
    public void DoActionWithTimes(float intervalTime, Action? runAction, bool doImmediately, int times)
    {
        mTimes = times;
        DoAction(intervalTime, runAction, doImmediately);
    }

    /// <summary>Calls <paramref name="runAction"/> every frame.</summary>
    public void DoUpdate(Action? runAction, bool doImmediately)
    {
        doUpdate = true;
        DoAction(GameTime.DeltaTime, runAction, doImmediately);
    }

    /// <summary>Sets the seconds between calls; the wait under way keeps its length.</summary>
    public void ChangeInterval(float intervalTime) => mIntervalTime = intervalTime;

    /// <summary>Stops the timer and resets it; nothing happens when it is not running.</summary>
    public void Kill()
    {
        if (!running)
        {
            return;
        }

        doUpdate = false;
        mIntervalTime = 0;
        mRunAction = null;
        running = false;
        mTimes = -1;
        mExcutedTimes = 0;
        generation++;
        RoutineManager.Singleton?.stopRoutine(mRoutineID);
    }

    private IEnumerator OnRoutine(int started)
    {
        while (true)
        {
            if (doUpdate)
            {
                yield return null;
            }
            else if (unscaled)
            {
                yield return new WaitRealSeconds(mIntervalTime);
            }
            else
            {
                yield return new WaitSeconds(mIntervalTime);
            }

            if (started != generation)
            {
                yield break;
            }

            mRunAction?.Invoke();
            if (started != generation)
            {
                yield break;
            }

            if (mTimes > 0)
            {
                mExcutedTimes++;
                if (mExcutedTimes >= mTimes)
                {
                    Kill();
                }
            }
        }
    }
}
