/*
 * Takes three pictures of one window as start-up advances: the loading view, the language list
 * over it, and the game after a debug boot. All three stages share one host and window, and the
 * framework is reset between the second and the third. Frames are run before each capture, and the
 * pictures are read back only after the host is shut down and the state reset. The helpers at the
 * end turn a region of a picture into a count that can be held against a threshold.
 */
using Base;
using Base.StartUp;
using Engine;
using Engine.Desktop;
using static EndToEnd.Tests.WindowFrames;

namespace EndToEnd.Tests;

/// <summary>
/// The client's own start-up in a real window over the sample package: the loading view with its bar and
/// background, the language list, and a debug start showing the sample game's status line. Skipped without a display.
/// </summary>
public sealed class StartupWindowTests
{
    /// <summary>
    /// The titles mix Latin, Chinese and Japanese text, so the list also needs glyphs beyond the
    /// Latin ones.
    /// </summary>
    private const string Languages = "[{\"lan\":\"english\",\"title\":\"English\"},{\"lan\":\"chinese\",\"title\":\"简体中文\"},{\"lan\":\"japanese\",\"title\":\"日本語\"}]";

    [SkippableFact]
    public void The_loading_view_the_language_list_and_the_game_status_line_are_drawn()
    {
        if (TestProcess.RanApart(this))
        {
            return;
        }

        var backend = SampleWindow.Open("Start-up test", "gameclient-startup-", out var root);

        var loadingShot = Path.Combine(root, "startup-loading.png");
        var languageShot = Path.Combine(root, "startup-language.png");
        var gameShot = Path.Combine(root, "startup-game.png");
        try
        {
            var host = new EngineHost(backend);

            // The local stage makes the views; the prompts a remote stage raises are raised by hand.
            StartupManager.Singleton.Start(null, true);
            // Progress 0.5 puts the end of the fill in the middle of the 992 pixel bar that starts
            // at x 144, at about x 640; the probes below sit on either side of it, at 244 and
            // 1076.
            StartupTip.Singleton.TipProgress("ForceFileList", 0.5f, 4096, false);
            Frames(host, 3);
            Shot(host, backend, loadingShot);

            StartupTip.Singleton.TipProgress("ForceFileList", 0.5f, 4096, true);
            StartupTip.Singleton.ShowLanguageSelect(JsonDoc.Parse(Languages), _ => { });
            Frames(host, 2);
            Shot(host, backend, languageShot);

            // The start-up view is disposed and the framework reset before the boot, so the third
            // picture shows what Boot builds and not what the earlier steps left behind. The host
            // stays in use throughout.
            StartupTip.Singleton.DisposeView();
            FrameworkReset.All();
            Client.Program.Boot(debugMode: true);
            Frames(host, 2);
            Shot(host, backend, gameShot);
            host.Shutdown();
        }
        finally
        {
            // The reset also runs when a step above throws, so the process-wide singletons don't
            // carry over.
            FrameworkReset.All();
            EngineReset.All();
        }

        try
        {
            var loading = PngImage.Read(loadingShot);
            // The layout is 1280 wide, centred, and 720 high, held to the bottom edge, so any
            // extra window height lies above the probed points.
            var (dx, dy) = ((loading.Width - 1280) / 2, loading.Height - 720);
            Assert.True(Near(loading.At(dx + 144 + 100, dy + 642), (0x3F, 0xA0, 0xE0)), "filled bar: " + loading.At(dx + 244, dy + 642));
            Assert.True(Near(loading.At(dx + 144 + 992 - 60, dy + 642), (0x1E, 0x24, 0x30)), "empty bar: " + loading.At(dx + 1076, dy + 642));
            // A flat area would give a single colour; the grid takes 68 by 30 samples here, and
            // more than 12 different ones count as a picture.
            Assert.True(Distinct(loading, dx + 100, dy + 60, 1080, 480) > 12, "the background picture is missing");
            Assert.True(Bright(loading, dx + 300, dy + 590, 680, 28) > 150, "no loading text");

            var language = PngImage.Read(languageShot);
            Assert.True(Near(language.At(dx + 400, dy + 140), (0x2B, 0x2F, 0x3A)), "language frame: " + language.At(dx + 400, dy + 140));
            // The square holds 900 pixels, so about a third must have the selection colour.
            Assert.True(Count(language, dx + 804, dy + 184, 30, 30, (0x50, 0xC8, 0x78)) > 300, "the selected language shows no selection");
            Assert.True(Bright(language, dx + 440, dy + 172, 300, 170) > 300, "no language titles");

            var game = PngImage.Read(gameShot);
            Assert.True(Bright(game, dx + 24, dy + 10, 600, 36) > 300, "no status line");
            Assert.True(Near(game.At(dx + 450, dy + 300), (199, 133, 56)), "no hero card: " + game.At(dx + 450, dy + 300));
            // The bar is #14324A at 0xCC alpha over the clear colour.
            Assert.True(Count(game, dx + 700, dy + 5, 500, 40, (21, 45, 65)) > 5000, "no status bar: " + game.At(dx + 900, dy + 20));
        }
        finally
        {
            // Keeping the pictures comes before the folder is deleted, and both happen in the
            // finally block, so a failed check can still leave its pictures behind.
            WindowFrames.KeepShots(new[] { loadingShot, languageShot, gameShot });

            Directory.Delete(root, true);
        }
    }

    private static bool Near((byte R, byte G, byte B) actual, (int R, int G, int B) expected) => PngImage.Near(actual, expected, 8);

    private static int Count(PngImage image, int x0, int y0, int w, int h, (int R, int G, int B) colour) => image.CountNear(x0, y0, w, h, colour, 8);

    /// <summary>
    /// Counts pixels whose channels add up to more than 450, an average above 150: (200, 160, 100)
    /// counts with 460, while (150, 150, 150) does not.
    /// </summary>
    private static int Bright(PngImage image, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = image.At(x, y);
                n += r + g + b > 450 ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>How many distinct colours a coarse grid over the region shows.</summary>
    private static int Distinct(PngImage image, int x0, int y0, int w, int h)
    {
        // Only every sixteenth pixel in each direction is looked at, so details that fall between
        // the grid points are not seen.
        var seen = new HashSet<(byte, byte, byte)>();
        for (var y = y0; y < y0 + h; y += 16)
        {
            for (var x = x0; x < x0 + w; x += 16)
            {
                seen.Add(image.At(x, y));
            }
        }

        return seen.Count;
    }
}
