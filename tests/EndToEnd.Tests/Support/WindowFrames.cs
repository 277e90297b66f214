using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>What the window tests do with frames: run some, run until something holds, take a picture, keep the pictures.</summary>
internal static class WindowFrames
{
    /// <summary>Runs frames until the condition holds; fails after 90 real seconds.</summary>
    public static void RunUntil(EngineHost host, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "no " + what + " within 90 s");
            host.RunFrame();
        }
    }

    public static void Frames(EngineHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>Saves the next frame as a PNG file.</summary>
    public static void Shot(EngineHost host, RaylibBackend backend, string path)
    {
        backend.RequestScreenshot(path);
        host.RunFrame();
    }

    /// <summary>Copies the pictures taken into the folder GAMECLIENT_SHOTS names, when it names one (the README shows them).</summary>
    public static void KeepShots(IEnumerable<string> shots)
    {
        if (Environment.GetEnvironmentVariable("GAMECLIENT_SHOTS") is not { Length: > 0 } keep)
        {
            return;
        }

        Directory.CreateDirectory(keep);
        foreach (var shot in shots)
        {
            if (File.Exists(shot))
            {
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
            }
        }
    }
}
