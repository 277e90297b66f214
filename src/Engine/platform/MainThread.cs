using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The engine's one main thread. Scene objects and components are touched only there; other threads hand
/// work over with <see cref="Post"/>, which the frame loop runs at the start of the next frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Posted = new();
    private static volatile int managedThreadId = -1;

    /// <summary>True on the main thread (or on any thread before a frame loop has bound one).</summary>
    public static bool IsCurrent => managedThreadId < 0 || Environment.CurrentManagedThreadId == managedThreadId;

    /// <summary>Queues an action for the main thread; callable from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Posted.Enqueue(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public static int PendingCount => Posted.Count;

    /// <summary>Makes the calling thread the main thread.</summary>
    internal static void Bind() => managedThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the actions posted before this call; actions they post wait for the next call.</summary>
    internal static void RunPosted()
    {
        var count = Posted.Count;
        while (count-- > 0 && Posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    internal static void ResetForTests()
    {
        Posted.Clear();
        managedThreadId = -1;
    }
}
