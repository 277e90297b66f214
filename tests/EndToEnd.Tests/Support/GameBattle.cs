using System.Reflection;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The loaded sample game's battle and lobby seen through reflection (the game assembly is loaded at run time).</summary>
internal sealed class GameBattleView
{
    private GameBattleView(Component battle) => Battle = battle;

    /// <summary>The game's battle component.</summary>
    public Component Battle { get; }

    public Transform Transform => Battle.Transform;

    public int SkillsStarted => (int)Property("SkillsStarted")!;

    public bool Playing => (bool)Property("Playing")!;

    public TimelinePlayer Player => Battle.Transform.Find("SkillSequence")!.SceneObject.GetComponent<TimelinePlayer>()!;

    /// <summary>The battle shown, or null.</summary>
    public static GameBattleView? Current =>
        GameType("BattleScene").GetProperty("Current", BindingFlags.Public | BindingFlags.Static)!.GetValue(null) is Component c ? new GameBattleView(c) : null;

    /// <summary>The battle's view of a component the client's entry gave back.</summary>
    public static GameBattleView Of(Component? battle) => new(battle ?? throw new InvalidOperationException("no battle was entered"));

    /// <summary>A skill button's rectangle on the current screen.</summary>
    public static Rect ButtonRect(int id) => (Rect)GameType("BattleScene").GetMethod("ButtonRect")!.Invoke(null, [id])!;

    /// <summary>A skill button's rectangle on a screen of the given size.</summary>
    public static Rect ButtonRectFor(int id, int width, int height) => (Rect)GameType("BattleScene").GetMethod("ButtonRectFor")!.Invoke(null, [id, width, height])!;

    /// <summary>The "Back" button's rectangle.</summary>
    public static Rect BackRect => (Rect)GameType("BattleScene").GetProperty("BackRect")!.GetValue(null)!;

    /// <summary>A public static text of the game's battle resources.</summary>
    public static string Resource(string method, int skill) => (string)GameType("BattleResources").GetMethod(method)!.Invoke(null, [skill])!;

    public static Type GameType(string name) => HotUpdateApp.gameAss?.GetType(name) ?? throw new InvalidOperationException("no game type " + name + " is loaded");

    /// <summary>The skill effect shown at a formation point (an instance of an effect template, named after it), or null.</summary>
    public static Transform? EffectAt(Transform point)
    {
        foreach (var child in point.Children)
        {
            if (child.SceneObject.GetComponent<KvRandomInstance>() != null)
            {
                return child;
            }
        }

        return null;
    }

    public void Leave() => Battle.GetType().GetMethod("Leave")!.Invoke(Battle, null);

    private object? Property(string name) => Battle.GetType().GetProperty(name)!.GetValue(Battle);
}
