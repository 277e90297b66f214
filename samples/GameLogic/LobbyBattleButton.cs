using Base;
using Engine;

/// <summary>
/// The lobby's "Battle" button (the lobby window's child "battle"): enters the sample battle in place of the lobby,
/// whose panels (its window and the scripts' board) and hero are hidden until the battle is left; the lobby keeps its connection meanwhile. Added by the
/// lobby beside its panel. Main thread only.
/// </summary>
public sealed class LobbyBattleButton : Component
{
    /// <summary>The lobby window's child that enters the battle.</summary>
    public const string ButtonChild = "battle";

    /// <summary>The battle entered from here and not yet left, or null.</summary>
    public BattleScene? Battle { get; private set; }

    /// <summary>Enters the battle, unless one is shown.</summary>
    public void EnterBattle()
    {
        if (Battle != null || BattleScene.Current != null)
        {
            return;
        }

        var battle = BattleScene.Enter();
        if (battle == null)
        {
            Debuger.Wrn("GameLogic: the battle could not be entered");
            return;
        }

        Battle = battle;
        battle.Left += OnLeft;
        ShowLobby(false);
    }

    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<UiPanel>()?.Ui?.GetChild(ButtonChild) is { } button)
        {
            button.Click += _ => EnterBattle();
        }
    }

    protected override void OnDestroyed() => Battle?.Leave();

    private void OnLeft()
    {
        Battle = null;
        ShowLobby(true);
    }

    private void ShowLobby(bool shown)
    {
        foreach (var panel in SceneObject.GetComponentsInChildren<UiPanel>(includeInactive: true))
        {
            panel.IsEnabled = shown;
        }

        if (GameManager.Hero)
        {
            GameManager.Hero!.SetActive(shown);
        }
    }
}
