/*
 * Builds a panel from the sample package without booting the client, sets its bar and text, puts a
 * generated picture behind them, and checks single pixels of one captured frame. Every input is
 * chosen in the test, so the expected colours and positions follow from the values set here. The
 * engine is reset before the window opens and again before the picture is read, and the temporary
 * folder is removed at the end whatever the checks say.
 */
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>Shows the sample "Loading" package in a real window and checks the drawn pixels. Skipped without a display.</summary>
public sealed class UiWindowTests
{
    [SkippableFact]
    public void The_loading_window_shows_its_picture_its_bar_filled_to_the_value_and_the_bar_ends()
    {
        if (TestProcess.RanApart(this))
        {
            return;
        }

        ClientRun.SkipWithoutDisplay();
        var root = Path.Combine(Path.GetTempPath(), "gameclient-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        EngineReset.All();
        var backend = RaylibBackend.TryOpen("UI test", 1280, 720, out var error);
        Skip.If(backend == null, "no window could be opened: " + error);
        var shot = Path.Combine(root, "loading.png");
        try
        {
            var host = new EngineHost(backend);
            var source = Path.Combine(RepositoryRoot(), "samples", "content", "ui", "Loading.json");
            // The package is added before the panel is given its name, so that it is there when
            // the panel's content is built.
            host.Ui.Packages.Add(UiPackageAsset.Parse(File.ReadAllBytes(source)), null);
            var panel = new SceneObject("loading").AddComponent<UiPanel>();
            panel.PackageName = "Loading";
            panel.ComponentName = "LoadingWindow";
            panel.FitScreen = UiFitScreen.FitSize;
            panel.SortingOrder = 1;
            // The component is used at once, before any frame has run, so it has to exist as soon
            // as the panel's properties are set.
            var ui = panel.Ui!;
            ((UiProgressBar)ui.GetChild("progressBar")!).Value = 60;
            ui.GetChild("tipTxt")!.Text = "Loading 60% 正在加载";

            var picture = new Texture(64, 32, "background");
            for (var y = 0; y < 32; y++)
            {
                for (var x = 0; x < 64; x++)
                {
                    // The top quarter is green, so a picture drawn upside down shows.
                    picture.SetPixel(x, y, y < 8 ? new Color(0.25f, 0.8f, 0.3f) : new Color(0.8f, 0.25f, 0.5f));
                }
            }

            // The loader is twice as wide as high, like the 64x32 texture, so each texel covers 10
            // by 10 units and the green rows take up the top 80.
            var background = new UiLoader { Texture = picture, Fill = UiFill.ScaleFree };
            background.SetSize(640, 320);
            // With the pivot in the middle and used as the anchor, the position set next is the
            // picture's centre, 100 above the middle of the screen.
            background.SetPivot(0.5f, 0.5f, true);
            background.SetPosition(UiRoot.Width / 2, UiRoot.Height / 2 - 100);
            // Index 0 puts the picture behind the package's own children, so it can't cover the
            // bar or the text.
            ui.AddChildAt(background, 0);

            host.RunFrame();
            host.RunFrame();
            backend.RequestScreenshot(shot);
            host.RunFrame();
            host.Shutdown();
        }
        finally
        {
            EngineReset.All();
        }

        try
        {
            Assert.True(File.Exists(shot), "no screenshot");
            var image = PngImage.Read(shot);
            var dx = (image.Width - 1280) / 2;
            var dy = image.Height - 720;
            // At value 60 the fill ends near 144 + 0.6 * 992 = 739, so x 244 must be filled and x
            // 1076 must be empty.
            Assert.True(Near(image.At(dx + 144 + 100, dy + 642), (0x3F, 0xA0, 0xE0)), "filled bar: " + image.At(dx + 244, dy + 642));
            Assert.True(Near(image.At(dx + 144 + 992 - 60, dy + 642), (0x1E, 0x24, 0x30)), "empty bar: " + image.At(dx + 1076, dy + 642));
            // The end pieces lie outside the bar, which spans 144 to 1136; both probes are 11
            // pixels beyond its edges.
            Assert.True(Near(image.At(dx + 133, dy + 642), (0xC8, 0xA0, 0x40)), "left end: " + image.At(dx + 133, dy + 642));
            Assert.True(Near(image.At(dx + 1147, dy + 642), (0xC8, 0xA0, 0x40)), "right end: " + image.At(dx + 1147, dy + 642));
            // The expected colour is the lower part's (0.8, 0.25, 0.5) scaled to 255, which gives
            // about (204, 64, 128).
            Assert.True(Near(image.At(image.Width / 2, (image.Height / 2) - 100), (204, 64, 128)), "picture: " + image.At(image.Width / 2, (image.Height / 2) - 100));
            // The picture's top edge is 260 above the window's middle and the green band reaches
            // down to 180 above it, so 220 is the band's centre.
            Assert.True(Near(image.At(image.Width / 2, (image.Height / 2) - 220), (64, 204, 76)), "picture top: " + image.At(image.Width / 2, (image.Height / 2) - 220));
            Assert.True(Near(image.At(5, 5), (0x0B, 0x0E, 0x14)), "window colour: " + image.At(5, 5));
            var bright = 0;
            for (var y = dy + 590; y < dy + 618; y++)
            {
                for (var x = dx + 400; x < dx + 880; x++)
                {
                    var (r, g, b) = image.At(x, y);
                    bright += r + g + b > 450 ? 1 : 0;
                }
            }

            Assert.True(bright > 200, "only " + bright + " bright pixels where the tip text is drawn");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Each channel may be off by 6, which absorbs rounding such as 0.3 * 255 = 76.5: against 204,
    /// a value of 198 passes and 197 fails.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) actual, (int R, int G, int B) expected) =>
        Math.Abs(actual.R - expected.R) <= 6 && Math.Abs(actual.G - expected.G) <= 6 && Math.Abs(actual.B - expected.B) <= 6;

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file, so the sample
    /// is found at any build depth; reaching the drive's root without a match throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no GameClient.sln above " + AppContext.BaseDirectory);
    }
}
