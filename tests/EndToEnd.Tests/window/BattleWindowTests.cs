using System.Numerics;
using Base;
using Client;
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>
/// Plays the sample battle in a real window: a click on a skill button's transparent corner starts nothing, a click on
/// its opaque middle starts the skill, and a picture taken while it plays differs from the one before. Skipped without a
/// display.
/// </summary>
public sealed class BattleWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    [SkippableFact]
    public void A_skill_button_plays_its_skill_only_where_its_picture_is_opaque()
    {
        if (TestProcess.RanApart(this))
        {
            return;
        }

        ClientRun.SkipWithoutDisplay();
        var keep = Environment.GetEnvironmentVariable("BATTLE_SHOTS");
        var folder = keep ?? Path.Combine(Path.GetTempPath(), "gameclient-battle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        EngineReset.All();
        FrameworkReset.All();
        var backend = RaylibBackend.TryOpen("battle", Width, Height, out var error);
        Skip.If(backend == null, "no window could be opened: " + error);
        var before = Path.Combine(folder, "battle-before.png");
        var during = Path.Combine(folder, "battle-skill.png");
        int cornerStarts;
        int middleStarts;
        int sparks = 0;
        try
        {
            var host = new EngineHost(backend!);
            var input = new ScriptedInput();
            Input.Source = input;
            SampleScene.UseRaylib();
            var battle = BattleScene.Enter()!;
            Assert.NotNull(battle);
            for (var i = 0; i < 3; i++)
            {
                host.RunFrame();
            }

            backend!.RequestScreenshot(before);
            host.RunFrame();
            var r = BattleScene.ButtonRect(0);
            Click(host, input, new Vector2(r.X + 3, r.Y + 3));
            cornerStarts = battle.SkillsStarted;
            Click(host, input, new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
            middleStarts = battle.SkillsStarted;
            for (var i = 0; i < 600 && battle.Playing; i++)
            {
                host.RunFrame();
                sparks = battle.Transform.Find("SkillFx")?.ChildCount ?? 0;
                if (sparks >= 6)
                {
                    break;
                }
            }

            backend.RequestScreenshot(during);
            host.RunFrame();
            battle.Leave();
            host.Shutdown();
        }
        finally
        {
            backend!.Shutdown();
            EngineReset.All();
            FrameworkReset.All();
        }

        Assert.Equal(0, cornerStarts);
        Assert.Equal(1, middleStarts);
        Assert.True(sparks >= 6, "the skill's effect scattered " + sparks + " objects");
        var a = PngImage.Read(before);
        var b = PngImage.Read(during);
        var (br, bg, bb) = a.At((int)(BattleScene.ButtonRectFor(0, Width, Height).X + 64), (int)(BattleScene.ButtonRectFor(0, Width, Height).Y + 64));
        Assert.True(br > 150 && br > bg && bg > bb, "the fire button's middle is " + (br, bg, bb));
        var changed = Changed(a, b);
        Assert.True(changed > 2, "the skill changed only " + changed + "% of the picture");
        if (keep == null)
        {
            Directory.Delete(folder, true);
        }
    }

    private static void Click(EngineHost host, ScriptedInput input, Vector2 uiPoint)
    {
        input.MousePosition = new Vector2(uiPoint.X, Platform.ScreenHeight - uiPoint.Y);
        host.RunFrame();
        input.SetMouseButton(0, true);
        host.RunFrame();
        input.SetMouseButton(0, false);
        host.RunFrame();
    }

    /// <summary>The percentage of pixels that differ clearly between two pictures.</summary>
    private static double Changed(PngImage a, PngImage b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30)
                {
                    n++;
                }
            }
        }

        return 100.0 * n / (a.Width * a.Height);
    }
}
