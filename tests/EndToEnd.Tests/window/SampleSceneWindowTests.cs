using Base;
using Client;
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>
/// Draws the sample scene in a real window, once per variant, and compares the screenshots: the lightmap and the fog
/// change the picture, each post effect changes it against the picture without it, and a chain of copy effects leaves
/// it as it was (a flipped blit would turn it upside down). Skipped without a display.
/// </summary>
public sealed class SampleSceneWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    [SkippableFact]
    public void Sample_scene_parts_each_change_the_picture()
    {
        if (TestProcess.RanApart(this))
        {
            return;
        }

        ClientRun.SkipWithoutDisplay();
        var keep = Environment.GetEnvironmentVariable("SAMPLE_SCENE_SHOTS");
        var folder = keep ?? Path.Combine(Path.GetTempPath(), "gameclient-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        EngineReset.All();
        FrameworkReset.All();
        var backend = RaylibBackend.TryOpen("sample scene", Width, Height, out var error);
        Skip.If(backend == null, "no window could be opened: " + error);
        var shots = new Dictionary<string, PngImage>();
        var windowClear = (R: (byte)0, G: (byte)0, B: (byte)0);
        try
        {
            var host = new EngineHost(backend!);
            windowClear = ((byte)(host.ClearColor.R * 255), (byte)(host.ClearColor.G * 255), (byte)(host.ClearColor.B * 255));
            SampleScene.UseRaylib();
            GameTime.TimeScale = 0f;
            var baseline = new SampleSceneOptions { Bloom = false };
            var variants = new Dictionary<string, SampleSceneOptions>
            {
                ["base"] = baseline,
                ["no-lightmap"] = baseline with { Lightmap = false },
                ["no-fog"] = baseline with { Fog = false },
                ["bloom"] = baseline with { Bloom = true },
                ["radialblur"] = baseline with { PostEffect = "Extend/RadialBlur" },
                ["directionblur"] = baseline with { PostEffect = "Extend/DirectionBlur" },
                ["radialfadeout"] = baseline with { PostEffect = "Extend/RadialFadeOutBlur" },
                ["glitch"] = baseline with { PostEffect = "Extend/GlitchRGBSplit" },
                ["copies"] = baseline with { CopyEffects = 3 },
            };
            foreach (var (name, options) in variants)
            {
                Scene.Load(name);
                SampleScene.Build(options);
                var path = Path.Combine(folder, name + ".png");
                for (var i = 0; i < 4; i++)
                {
                    if (i == 3)
                    {
                        backend!.RequestScreenshot(path);
                    }

                    host.RunFrame();
                }

                Assert.True(File.Exists(path), "no screenshot for " + name);
                shots[name] = PngImage.Read(path);
            }

            host.Shutdown();
        }
        finally
        {
            backend!.Shutdown();
            EngineReset.All();
            FrameworkReset.All();
        }

        var b = shots["base"];

        // The scene is drawn at all: the floor and the shapes differ from the clear colour.
        Assert.True(Differing(b, Blank(b)) > 20, "the scene drew nothing: " + Differing(b, Blank(b)) + "% differ from the background");

        // The lightmap lights the floor (lower half); the fog tints the far part.
        Assert.True(Difference(b, shots["no-lightmap"], 0.55f, 1f) > 8, "lightmap: " + Difference(b, shots["no-lightmap"], 0.55f, 1f));
        Assert.True(Difference(b, shots["no-fog"], 0.3f, 0.7f) > 4, "fog: " + Difference(b, shots["no-fog"], 0.3f, 0.7f));
        foreach (var effect in (string[])["bloom", "radialblur", "directionblur", "radialfadeout", "glitch"])
        {
            var d = Difference(b, shots[effect], 0f, 1f);
            Assert.True(d > 1.5, effect + " changed the picture by only " + d);

            // The effect works on the scene's picture: the camera's picture still covers the window.
            var covered = Differing(shots[effect], windowClear);
            Assert.True(covered > 80, effect + " left " + (100 - covered) + "% of the window at its clear colour");
        }

        // Three chained copies give the same picture, the right way up.
        var copies = Difference(b, shots["copies"], 0f, 1f);
        Assert.True(copies < 0.5, "the copy chain changed the picture by " + copies);
        if (keep == null)
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The mean absolute channel difference (0-255) over the rows between two fractions of the height.</summary>
    private static double Difference(PngImage a, PngImage b, float top, float bottom)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        long sum = 0;
        long n = 0;
        for (var y = (int)(top * a.Height); y < (int)(bottom * a.Height); y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                n += 3;
            }
        }

        return (double)sum / n;
    }

    private static (byte, byte, byte) Blank(PngImage image) => image.At(2, 2);

    /// <summary>The percentage of pixels that differ clearly from a colour.</summary>
    private static double Differing(PngImage image, (byte R, byte G, byte B) colour)
    {
        var differing = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.At(x, y);
                if (Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B) > 30)
                {
                    differing++;
                }
            }
        }

        return differing * 100.0 / (image.Width * image.Height);
    }
}
