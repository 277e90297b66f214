/*
 * Boots the whole client in a window against demo services in the same process and photographs
 * three stages: the language list, the half-filled loading bar and the lobby after login. Each
 * stage is reached by running frames until a condition on the user interface or the lobby's texts
 * holds. The slowed downloads have to be set up before the boot. Pixels are judged only after the
 * framework and engine are reset, from the saved pictures.
 */
using System.Reflection;
using Base;
using Base.Resource;
using Base.StartUp;
using Client;
using DemoServices;
using Engine;
using Engine.Desktop;
using static EndToEnd.Tests.WindowFrames;

namespace EndToEnd.Tests;

/// <summary>
/// The whole boot in a real window against the demo services in this process: the loading view while the forced
/// update downloads (bodies slowed down, so the bar stands between its ends), the language list of a first start,
/// and the sample game's lobby after the login. Skipped without a display.
/// </summary>
public sealed class BootWindowTests
{
    [SkippableFact]
    public void The_loading_view_mid_download_the_language_list_and_the_lobby_after_login_are_drawn()
    {
        if (TestProcess.RanApart(this))
        {
            return;
        }

        var backend = SampleWindow.Open("Boot test", "gameclient-bootwindow-", out var root);

        // The order here is not the order of taking: index 1 is shot first, then 0, then 2.
        var shots = new[] { Path.Combine(root, "boot-loading.png"), Path.Combine(root, "boot-language.png"), Path.Combine(root, "boot-lobby.png") };
        double barAtShot;
        try
        {
            AndroidStandIn.Install();
            using var demo = DemoServicesStart.Apply(null, _ => { }) ?? throw new InvalidOperationException("the demo services did not start");
            var content = demo.Services.Content;
            foreach (var file in Directory.GetFiles(Path.Combine(content.Root, "force"), "*", SearchOption.AllDirectories))
            {
                var path = "/" + Path.GetRelativePath(content.Root, file).Replace('\\', '/');
                // Only paths with a "/files/" part are slowed; anything else below "force" is
                // served at normal speed.
                if (path.Contains("/files/", StringComparison.Ordinal))
                {
                    content.Faults[path] = ContentFault.SlowBody(8, TimeSpan.FromMilliseconds(60));
                }
            }

            var host = new EngineHost(backend);
            Client.Program.Boot(debugMode: false);
            RunUntil(host, () => host.Ui.Find("SelectLanguageWindow/closeBtn") != null, "the language list");
            Frames(host, 2);
            Shot(host, backend, shots[1]);
            host.Ui.Click(host.Ui.Find("SelectLanguageWindow/closeBtn")!);

            // The limits leave room for the pixel checks below. With a bar 992 wide from x 144,
            // 0.2 reaches about 342, past the filled sample at 150, and 0.9 reaches about 1037,
            // short of the empty sample at 1116.
            RunUntil(host, () => Bar(host) is > 0.2 and < 0.9, "the bar between its ends");
            barAtShot = Bar(host);
            Shot(host, backend, shots[0]);

            // The server list has to be there before "enter" is clicked; the server time is
            // awaited only after that.
            RunUntil(host, () => LobbyShown("servers").Contains("> ", StringComparison.Ordinal), "the lobby");
            host.Ui.Click(host.Ui.Find("LobbyWindow/enter")!);
            RunUntil(host, () => LobbyShown("time").Contains("server time", StringComparison.Ordinal), "the server time");
            Frames(host, 2);
            Shot(host, backend, shots[2]);
            host.Shutdown();
        }
        finally
        {
            FrameworkReset.All();
            EngineReset.All();
        }

        try
        {
            var loading = PngImage.Read(shots[0]);
            // Worked out from the loading picture and used for all three, so they must have the
            // same size.
            var (dx, dy) = ((loading.Width - 1280) / 2, loading.Height - 720);
            Assert.True(Near(loading.At(dx + 150, dy + 642), (0x3F, 0xA0, 0xE0)), "no filled bar at " + barAtShot + ": " + loading.At(dx + 150, dy + 642));
            Assert.True(Near(loading.At(dx + 144 + 992 - 20, dy + 642), (0x1E, 0x24, 0x30)), "the bar is full at " + barAtShot);

            var language = PngImage.Read(shots[1]);
            Assert.True(Near(language.At(dx + 400, dy + 140), (0x2B, 0x2F, 0x3A)), "language frame: " + language.At(dx + 400, dy + 140));

            var lobby = PngImage.Read(shots[2]);
            Assert.True(Near(lobby.At(dx + 1110, dy + 600), (0x3C, 0x78, 0xC8)), "no enter button: " + lobby.At(dx + 1110, dy + 600));
            // The area holds 67,200 pixels, so 200 bright ones are enough to tell text from an
            // empty panel.
            Assert.True(Bright(lobby, dx + 48, dy + 128, 560, 120) > 200, "no server list");
            Assert.True(Bright(lobby, dx + 48, dy + 600, 900, 40) > 200, "no server time");
        }
        finally
        {
            WindowFrames.KeepShots(shots);

            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Gives 0 while there is no progress bar, which lies outside the awaited range, so the wait
    /// goes on.
    /// </summary>
    private static double Bar(EngineHost host) => host.Ui.Find("LoadingWindow/progressBar") is UiProgressBar bar ? bar.Value / bar.Max : 0;

    /// <summary>
    /// Reads the lobby's text by reflection from the assembly held at run time. Until the lobby or
    /// the entry exists the result is empty, so the waiting conditions stay false instead of
    /// failing.
    /// </summary>
    private static string LobbyShown(string child)
    {
        var type = HotUpdateApp.gameAss?.GetType("Lobby");
        var lobby = type?.GetProperty("Current", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        if (lobby == null)
        {
            return string.Empty;
        }

        return ((Dictionary<string, string>)type!.GetProperty("Shown")!.GetValue(lobby)!).GetValueOrDefault(child, string.Empty);
    }

    /// <summary>
    /// Allows 12 steps either way in each channel: an expected 0x3F (63) accepts 51 to 75.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) actual, (int R, int G, int B) expected) =>
        Math.Abs(actual.R - expected.R) <= 12 && Math.Abs(actual.G - expected.G) <= 12 && Math.Abs(actual.B - expected.B) <= 12;

    /// <summary>
    /// Counts pixels whose channels add up to more than 500 of 765: a grey of 167 counts (501), one
    /// of 166 does not (498). The rectangle must lie within the picture.
    /// </summary>
    private static int Bright(PngImage image, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = image.At(x, y);
                n += r + g + b > 500 ? 1 : 0;
            }
        }

        return n;
    }
}
