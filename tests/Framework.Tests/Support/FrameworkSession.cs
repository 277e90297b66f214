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

    public void Dispose()
    {
        FrameworkReset.All();
        Engine.Dispose();
    }
}
