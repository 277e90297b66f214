/*
 * Boots the client in a real window with the demo services in the same process, runs frames until
 * the board's lines show that the scripts have finished, then captures one frame and checks its
 * pixels. Lines reads the board's texts from the hot-update assembly by reflection, and Done
 * decides from them when to stop waiting. The picture is examined only after the engine and
 * framework are reset, so the second stage works from just the saved file and the last texts read.
 */
using System.Diagnostics;
using System.Reflection;
using Base;
using Base.StartUp;
using Client;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's lobby in a real window against the demo services in this process, with the board of the
/// hot-update scripts showing what each script did. Skipped without a display.
/// </summary>
public sealed class LobbyScriptsWindowTests
{
    [SkippableFact]
    public void The_lobby_shows_the_board_of_the_interpreted_scripts()
    {
        if (TestProcess.RanApart(this))
        {
            return;
        }

        var backend = SampleWindow.Open("Scripts test", "gameclient-scriptswindow-", out var root);

        var shot = Path.Combine(root, "lobby-scripts.png");
        string[] lines;
        try
        {
            AndroidStandIn.Install();
            using var demo = DemoServicesStart.Apply(null, _ => { }) ?? throw new InvalidOperationException("the demo services did not start");
            StoredSettings.SetString(LanguageConfig.StoredKey, "english");
            var host = new EngineHost(backend);
            Client.Program.Boot(debugMode: false);
            var watch = Stopwatch.StartNew();
            while (!Done(Lines()))
            {
                // Each pass tests the time limit before running a frame, so a script that stalls
                // fails the test with the board's texts so far instead of looping forever.
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the scripts did not finish within 90 s: " + string.Join(" | ", Lines()));
                host.RunFrame();
            }

            for (var i = 0; i < 2; i++)
            {
                host.RunFrame();
            }

            // The texts are read again after the extra frames, so the failure messages below quote
            // the board as it stood just before the capture.
            lines = Lines();
            backend.RequestScreenshot(shot);
            // The request only takes effect in a frame, so one must run before the shutdown or no
            // file is written.
            host.RunFrame();
            host.Shutdown();
        }
        finally
        {
            FrameworkReset.All();
            EngineReset.All();
        }

        try
        {
            Assert.Equal("message: 1010 \"answered: hello\" 42", lines[1]);
            var image = PngImage.Read(shot);
            // Probe points are given for a 1280x720 layout that is centred across and aligned to
            // the bottom of the window; a 1400x800 picture gives dx 60 and dy 80.
            var (dx, dy) = ((image.Width - 1280) / 2, image.Height - 720);
            Assert.True(PngImage.Near(image.At(dx + 1228, dy + 560), (0x0C, 0x2A, 0x24), 12), "no board: " + image.At(dx + 1228, dy + 560));
            Assert.True(image.CountNear(dx + 884, dy + 186, 340, 30, (0xF0, 0xD8, 0x90), 12) > 60, "no board title");
            for (var i = 0; i < 7; i++)
            {
                // Rows are 48 pixels apart and 40 are searched, so neighbours never overlap; the
                // last row starts at 228 + 6 * 48 = 516.
                Assert.True(image.CountNear(dx + 884, dy + 228 + (i * 48), 344, 40, (0xC8, 0xF0, 0xE0), 12) > 60, "line " + i + " is not drawn: " + lines[i]);
            }

            Assert.True(PngImage.Near(image.At(dx + 1110, dy + 600), (0x3C, 0x78, 0xC8), 12), "no enter button: " + image.At(dx + 1110, dy + 600));
        }
        finally
        {
            // GAMECLIENT_SHOTS names a folder that keeps the captures (the README shows them).
            if (Environment.GetEnvironmentVariable("GAMECLIENT_SHOTS") is { Length: > 0 } keep && File.Exists(shot))
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
            }

            Directory.Delete(root, true);
        }
    }

    private static bool Done(string[] lines) =>
        lines[1].Contains("answered", StringComparison.Ordinal) && lines[2].Contains("ended", StringComparison.Ordinal) &&
        lines[3].Length > 0 && lines[4].Contains('=') && lines[5].Length > 0 && lines[6].Length > 0;

    private static string[] Lines()
    {
        // Until the assembly, the type or its Current object exists, seven empty texts stand in,
        // so Done can index every line and simply answers false.
        var type = HotUpdateApp.gameAss?.GetType("LobbyScripts");
        var scripts = type?.GetProperty("Current", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return scripts == null ? Enumerable.Repeat(string.Empty, 7).ToArray() : (string[])type!.GetProperty("Lines")!.GetValue(scripts)!;
    }
}
