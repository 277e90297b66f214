/*
 * Keeps one reusable dialog: the buttons are wired once, and each prompt swaps the tip, the
 * visible buttons and the two stored callbacks. ShowTip builds the window if needed, resets the
 * texts, shows it and stores the callbacks; a click then hides the window and runs the stored one.
 * Texts given to SetButtonStr last until the next ShowTip, so it has to be called after ShowTip.
 */
using Base.StartUp;
using Engine;

/// <summary>
/// The default confirm dialog of start-up: component "ConfirmWindow" of the UI package "Common", on the object
/// "popup", above the other views. "closeBtn" and "cancelBtn" refuse, "centerYes" and "confirmBtn" confirm; each
/// hides the window first. Built on first use. Main thread only.
/// </summary>
public sealed class PopupPanel : StartupView, IPopupUI
{
    internal const string ObjectName = "popup";
    internal const string Package = "Common";
    internal const string Component = "ConfirmWindow";
    internal const int Order = 100;

    private UiObject? closeBtn;
    private UiObject? cancelBtn;
    private UiObject? confirmBtn;
    private UiObject? centerYes;
    private UiObject? tipLabel;
    private UiObject? txtTitle;
    private Action? yesAction;
    private Action? noAction;

    public PopupPanel()
        : base(Package, Component, Order)
    {
    }

    /// <summary>Makes the dialog on its own object.</summary>
    public static PopupPanel CreateInstance() => Create<PopupPanel>(ObjectName);

    public void ShowTip(string tip, Action? yes, Action? no)
    {
        Build();
        SetDefaultTexts();
        if (Window != null)
        {
            Window.Visible = true;
        }

        // Both are replaced even when null, so a click cannot run a callback left from an earlier
        // prompt.
        yesAction = yes;
        noAction = no;
        SetText(tipLabel, tip);
        // One of the two confirm buttons shows: confirmBtn beside the refuse buttons, or centerYes
        // alone when no is null.
        var withNo = no != null;
        SetVisible(closeBtn, withNo);
        SetVisible(cancelBtn, withNo);
        SetVisible(confirmBtn, withNo);
        SetVisible(centerYes, !withNo);
    }

    public void SetButtonStr(string title, string yes, string no)
    {
        Build();
        SetText(txtTitle, title);
        SetText(cancelBtn, no);
        SetText(centerYes, yes);
        SetText(confirmBtn, yes);
    }

    private protected override void OnWindowBuilt()
    {
        closeBtn = Child<UiObject>("closeBtn");
        cancelBtn = Child<UiObject>("cancelBtn");
        confirmBtn = Child<UiObject>("confirmBtn");
        tipLabel = Child<UiObject>("tipLabel");
        centerYes = Child<UiObject>("centerYes");
        txtTitle = Child<UiObject>("txtTitle");
        OnClick(closeBtn, OnNo);
        OnClick(cancelBtn, OnNo);
        OnClick(centerYes, OnYes);
        OnClick(confirmBtn, OnYes);
        SetDefaultTexts();
        // Window is not null here, as Build calls this after BuildWindow returned true. Starting
        // hidden keeps SetButtonStr, which also builds, from showing a dialog without a tip.
        Window!.Visible = false;
    }

    private void SetDefaultTexts()
    {
        SetText(txtTitle, LanguageConfig.titleStr);
        SetText(cancelBtn, LanguageConfig.cancelBtn);
        SetText(centerYes, LanguageConfig.centerBtn);
        SetText(confirmBtn, LanguageConfig.confirmBtn);
    }

    private void OnYes(UiEventContext context)
    {
        // Hides first because the callback may call ShowTip again; hiding afterwards would close
        // that new prompt.
        Hide();
        yesAction?.Invoke();
    }

    private void OnNo(UiEventContext context)
    {
        Hide();
        noAction?.Invoke();
    }

    private void Hide()
    {
        if (Window != null)
        {
            Window.Visible = false;
        }
    }
}
