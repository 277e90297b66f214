/*
 * Start runs a routine's first step at once and keeps the routine listed; Resume then steps those
 * whose wait is over, once per pass. A routine is listed both here and on its owner, and Remove
 * must take it out of both. Steps may start or stop routines, so loops run over copies.
 */
using System.Collections;

namespace Engine;

/// <summary>Keeps the running routines and resumes them in the frame loop. Main thread only.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> Running = new();
    private static Routine[] snapshot = new Routine[32];

    internal static int Count => Running.Count;

    /// <summary>Starts a routine on a component and runs its first step now.</summary>
    internal static Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Warning("routine not started: " + owner.Name + " is inactive or destroyed");
            // Marks it done, so a routine waiting for this one does not hang.
            routine.Stop();
            return routine;
        }

        // Listed before the first step, so a nested routine started by that step comes after its
        // parent.
        Running.Add(routine);
        owner.Routines.Add(routine);
        if (!routine.Step())
        {
            Remove(routine);
        }

        return routine;
    }

    internal static void StopAll(Component owner)
    {
        if (owner.Routines.Count == 0)
        {
            return;
        }

        foreach (var r in owner.Routines.ToArray())
        {
            r.Stop();
        }

        owner.Routines.Clear();
    }

    internal static void Remove(Routine routine)
    {
        Running.Remove(routine);
        routine.Owner.Routines.Remove(routine);
    }

    /// <summary>Resumes every routine whose wait is over, in order of start.</summary>
    internal static void Resume(bool frameEnd)
    {
        var n = Running.Count;
        if (n == 0)
        {
            return;
        }

        if (snapshot.Length < n)
        {
            // With 32 slots, 33 routines grow it to 64 and 100 grow it to 100.
            snapshot = new Routine[Math.Max(n, snapshot.Length * 2)];
        }

        Running.CopyTo(snapshot);
        for (var i = 0; i < n; i++)
        {
            var r = snapshot[i];
            // IsDone catches routines stopped earlier in this pass.
            if (!r.IsDone && r.Ready(frameEnd) && !r.Step())
            {
                Remove(r);
            }
        }

        // Drops the references so ended routines can be collected.
        Array.Clear(snapshot, 0, n);
    }

    internal static void ResetForTests()
    {
        foreach (var r in Running.ToArray())
        {
            r.Stop();
        }

        Running.Clear();
    }
}
