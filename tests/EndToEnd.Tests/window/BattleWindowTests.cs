/*
 * Boots the sample game in a real window, enters the battle from the lobby and drives it with
 * scripted mouse clicks. The first half of the test only gathers counts, flags and two pictures.
 * The engine and framework are then reset, and the second half asserts on what was gathered, so a
 * failed assertion cannot leave the window open. RunUntil, Frames and Click move the game forward
 * by running host frames. Much of the state is static, such as Input.Source,
 * GameBattleView.Current and HotUpdateApp.gameAss, so the order of the steps matters.
 */
using System.Numerics;
using Base;
using Base.StartUp;
using Client;
using Engine;
using Engine.Desktop;
using static EndToEnd.Tests.WindowFrames;

namespace EndToEnd.Tests;

/// <summary>
/// The sample battle in a real window, entered from the sample game's lobby after a whole boot against the demo
/// services in this process: a click on a skill button's transparent corner starts nothing, a click on its opaque
/// middle starts the skill, a picture taken while it plays differs from the one before, and "Back" returns to the
/// lobby with the bundle count at its start. Skipped without a display.
/// </summary>
public sealed class BattleWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [SkippableFact]
    public void The_battle_from_the_lobby_plays_a_skill_only_where_its_buttons_picture_is_opaque()
    {
        // When this returns true the test is finished here; everything below opens a window and
        // changes static state in the current process.
        if (TestProcess.RanApart(this))
        {
            return;
        }

        var backend = SampleWindow.Open("battle", "gameclient-battlewindow-", out var root);

        var before = Path.Combine(root, "battle-before.png");
        var during = Path.Combine(root, "battle-skill.png");
        int cornerStarts, middleStarts, sparks = 0, bundlesBefore, bundlesAfter;
        bool backInLobby, boardHiddenInBattle, boardBackInLobby;
        Rect button;
        try
        {
            AndroidStandIn.Install();
            StoredSettings.SetString(LanguageConfig.StoredKey, "english");
            // Disposed on leaving the try block, before the finally block shuts the backend down.
            using var demo = DemoServicesStart.Apply(null, _ => { }) ?? throw new InvalidOperationException("the demo services did not start");
            // Frames of a fixed 1/30 s, so a slow frame on a loaded machine cannot skip the skill's effect.
            var host = new EngineHost(new FixedStepBackend(backend, 1.0 / 30));
            SampleScene.UseRaylib();
            var input = new ScriptedInput();
            Input.Source = input;
            Client.Program.Boot(debugMode: false);
            // The lobby is settled once the scripts' board is up: its package is loaded beside the lobby.
            RunUntil(host, () => host.Ui.Find("LobbyWindow/battle") != null && ScriptBoardShown(), "the lobby and the scripts' board");
            // Taken only after the wait above, since a bundle that loaded later would upset the
            // comparison with bundlesAfter.
            bundlesBefore = Bundle.LoadedCount;
            host.Ui.Click(host.Ui.Find("LobbyWindow/battle")!);
            // No frame runs between the click and this read, so the button has to enter the battle
            // within the click itself.
            var battle = GameBattleView.Current ?? throw new InvalidOperationException("the lobby's button entered no battle");
            boardHiddenInBattle = !ScriptBoardEnabled();
            Frames(host, 3);
            Shot(host, backend, before);

            var r = GameBattleView.ButtonRect(0);
            button = GameBattleView.ButtonRectFor(0, Width, Height);
            // Three units inside the corner is still within the button's rectangle, so only the
            // transparent picture can keep the skill from starting.
            Click(host, input, new Vector2(r.X + 3, r.Y + 3));
            cornerStarts = battle.SkillsStarted;
            Click(host, input, new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
            middleStarts = battle.SkillsStarted;
            var point = StationMgr.Singleton!.StationNow!.enemeyStationList[0];
            // At most 600 frames of 1/30 s, which is 20 s of game time. The loop ends early at six
            // effect objects so that the next picture shows them; a missing effect counts as 0.
            for (var i = 0; i < 600 && battle.Playing; i++)
            {
                host.RunFrame();
                sparks = GameBattleView.EffectAt(point)?.ChildCount ?? 0;
                if (sparks >= 6)
                {
                    break;
                }
            }

            Shot(host, backend, during);
            // The skill has to be over before "Back" is clicked.
            RunUntil(host, () => !battle.Playing, "the skill's end");
            var back = GameBattleView.BackRect;
            Click(host, input, new Vector2(back.X + (back.Width / 2), back.Y + (back.Height / 2)));
            host.RunFrame();
            bundlesAfter = Bundle.LoadedCount;
            backInLobby = GameBattleView.Current == null && host.Ui.Find("LobbyWindow/battle") != null;
            boardBackInLobby = ScriptBoardEnabled();
            host.Shutdown();
        }
        finally
        {
            backend!.Shutdown();
            EngineReset.All();
            FrameworkReset.All();
        }

        try
        {
            Assert.Equal(0, cornerStarts);
            Assert.Equal(1, middleStarts);
            Assert.True(sparks >= 6, "the skill's effect scattered " + sparks + " objects");
            Assert.True(backInLobby, "\"Back\" did not return to the lobby");
            Assert.True(boardHiddenInBattle, "the scripts' board stayed over the battle");
            Assert.True(boardBackInLobby, "the scripts' board did not come back with the lobby");
            Assert.Equal(bundlesBefore, bundlesAfter);
            var a = PngImage.Read(before);
            var b = PngImage.Read(during);
            // Maps 1280x720 coordinates into the picture: extra width is split between both sides,
            // extra height lies on top. A 1400x800 picture gives dx 60 and dy 80.
            var (dx, dy) = ((a.Width - Width) / 2, a.Height - Height);
            var (br, bg, bb) = a.At(dx + (int)button.X + 64, dy + (int)button.Y + 64);
            Assert.True(br > 150 && br > bg && bg > bb, "the fire button's middle is " + (br, bg, bb));
            var changed = Changed(a, b);
            // Two percent of 1280x720 is about 18,400 pixels.
            Assert.True(changed > 2, "the skill changed only " + changed + "% of the picture");
        }
        finally
        {
            // Has to come before the folder is deleted, as both pictures lie in it.
            WindowFrames.KeepShots(new[] { before, during });

            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Takes a point measured from the top, while the mouse position counts from the bottom: y 600
    /// on a 720 high screen becomes 120. Move, press and release each get a frame of their own, so
    /// the game sees them as separate states.
    /// </summary>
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
                // The three channel differences are added up: 10 in each makes 30 and does not
                // count, 31 does.
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30)
                {
                    n++;
                }
            }
        }

        return 100.0 * n / (a.Width * a.Height);
    }

    /// <summary>
    /// Uses reflection because the type is looked up in an assembly held at run time. A missing
    /// assembly, object or panel gives false.
    /// </summary>
    private static bool ScriptBoardEnabled()
    {
        var scripts = HotUpdateApp.gameAss?.GetType("LobbyScripts")?.GetProperty("Current")?.GetValue(null) as Component;
        return scripts?.SceneObject.GetComponent<UiPanel>()?.IsEnabled == true;
    }

    /// <summary>
    /// Gives false while the assembly or the current object is missing, so RunUntil can poll it
    /// from the start of the boot.
    /// </summary>
    private static bool ScriptBoardShown()
    {
        var type = HotUpdateApp.gameAss?.GetType("LobbyScripts");
        var scripts = type?.GetProperty("Current")?.GetValue(null);
        return scripts != null && type!.GetProperty("Board")!.GetValue(scripts) != null;
    }
}
