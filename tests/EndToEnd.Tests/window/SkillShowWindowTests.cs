using System.Numerics;
using Base;
using Client;
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>
/// Plays the sample skill show in a real window on a fixed frame clock and captures it at three times of the
/// sequence: the wide shot while the circle wipe opens, the wide shot with the banner switched off and the hero
/// jumping, and the close shot while the hero walks. Each picture differs from the others. Skipped without a display.
/// </summary>
public sealed class SkillShowWindowTests
{
    private const int Width = 640;
    private const int Height = 360;
    private const double Step = 0.05;

    [SkippableFact]
    public void The_skill_show_changes_the_picture_as_its_sequence_says()
    {
        if (TestProcess.RanApart(this))
        {
            return;
        }

        ClientRun.SkipWithoutDisplay();
        var keep = Environment.GetEnvironmentVariable("SAMPLE_SCENE_SHOTS");
        var folder = keep ?? Path.Combine(Path.GetTempPath(), "gameclient-skill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        EngineReset.All();
        FrameworkReset.All();
        var window = RaylibBackend.TryOpen("skill show", Width, Height, out var error);
        Skip.If(window == null, "no window could be opened: " + error);
        var shots = new Dictionary<double, PngImage>();
        var bannerOnAtStart = false;
        var bannerOffLater = false;
        var heroMoved = false;
        try
        {
            var host = new EngineHost(new FixedStepBackend(window!, Step));
            SampleScene.UseRaylib();

            // The picture is what is checked; the sound clip stays silent so the test needs no sound card.
            PlayAudioClipBehaviour.SoundEnable = false;
            Assert.NotNull(SampleScene.Build(SampleScene.Scenes["skill"]));
            var banner = Scene.FindByPath("SkillStage/Banner")!;
            var times = new[] { 0.4, 1.3, 2.2 };
            var elapsed = 0.0;
            foreach (var at in times)
            {
                var path = Path.Combine(folder, "skill-" + at.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ".png");
                while (elapsed + Step < at)
                {
                    host.RunFrame();
                    elapsed += Step;
                }

                if (at == times[0])
                {
                    bannerOnAtStart = banner.ActiveSelf;
                }
                else if (at == times[1])
                {
                    bannerOffLater = !banner.ActiveSelf;
                }

                if (at == times[2]) { Scene.Find("cam1")!.GetComponent<PostProcessingExtension>()!.Profile!.TryGetSettings<Bloom>(out var bb); bb.Clamp.Override(65472f);  host.RunFrame(); elapsed += Step; }
                window!.RequestScreenshot(path);
                host.RunFrame();
                elapsed += Step;
                Assert.True(File.Exists(path), "no screenshot at " + at);
                shots[at] = PngImage.Read(path);
            }

            heroMoved = Vector3.Distance(Scene.FindByPath("SkillStage/Hero")!.Transform.Position, new Vector3(0, 0.5f, 1)) > 1f;
            host.Shutdown();
        }
        finally
        {
            window!.Shutdown();
            EngineReset.All();
            FrameworkReset.All();
        }

        Assert.True(bannerOnAtStart && bannerOffLater, "the node clip did not switch the banner off in its time");
        Assert.True(heroMoved, "the move clip did not walk the hero");
        var keys = new List<double>(shots.Keys);
        for (var i = 0; i < keys.Count; i++)
        {
            for (var j = i + 1; j < keys.Count; j++)
            {
                var d = Difference(shots[keys[i]], shots[keys[j]]);
                Assert.True(d > 2, "the pictures at " + keys[i] + " and " + keys[j] + " differ by only " + d);
            }
        }

        if (keep == null)
        {
            Directory.Delete(folder, true);
        }
    }

    private static double Difference(PngImage a, PngImage b)
    {
        long sum = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
            }
        }

        return (double)sum / (3L * a.Width * a.Height);
    }
}
