using Base;
using Engine;

namespace Framework.Tests;

/// <summary>A headless engine plus a reset framework; disposing resets both.</summary>
internal sealed class FrameworkSession : IDisposable
{
    private FrameworkSession()
    {
        FrameworkReset.All();
        Engine = HeadlessSession.Start();
    }

    public HeadlessSession Engine { get; }

    public static FrameworkSession Start() => new();

    /// <summary>Makes a boot object with a routine manager, as the boot component does.</summary>
    public RoutineManager AddRoutineManager(string name = "Boot")
    {
        var boot = new SceneObject(name);
        return boot.AddComponent<RoutineManager>();
    }

    public void Step(int frames = 1, double seconds = 1.0 / 60.0) => Engine.Step(frames, seconds);

    /// <summary>Runs frames until the condition holds, failing the test after <paramref name="most"/> frames.</summary>
    public void StepUntil(Func<bool> done, int most = 200)
    {
        for (var i = 0; i < most && !done(); i++)
        {
            Engine.Step();
        }

        Assert.True(done(), "not done after " + most + " frames");
    }

    /// <summary>
    /// Runs frames that take no engine time until the condition holds, while work goes on in the background (HTTP,
    /// pool-thread writes); fails the test after 20 real seconds with <paramref name="describe"/>'s text.
    /// </summary>
    public void RunUntilBackground(Func<bool> done, Func<string>? describe = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Engine.Step(1, 0);
            Thread.Yield();
        }

        Engine.Step(1, 0);
        Assert.True(done(), "not done in time; " + (describe?.Invoke() ?? string.Empty));
    }

    /// <summary>True when this error was logged, alone or followed by its stack.</summary>
    public bool LoggedError(string error) =>
        Engine.Logged(LogKind.Error).Exists(e => e == error || e.StartsWith(error + "\n   at ", StringComparison.Ordinal));

    public void Dispose()
    {
        FrameworkReset.All();
        Engine.Dispose();
    }
}
