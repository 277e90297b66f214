using System.Collections;
using Base.StartUp;
using Engine;

/// <summary>
/// The default language list: component "SelectLanguageWindow" of the UI package "Common" on the object
/// "selectLanguage". Each item shows an entry's "title" in its child "title" and its selection in its child
/// "selectBtn"; "closeBtn" confirms, and one frame after the window hid, the callback gets the chosen entry's
/// "lan". Main thread only.
/// </summary>
public sealed class SelectLanguagePannel : StartupView, ILangaugeSelectUI
{
    internal const string ObjectName = "selectLanguage";
    internal const string Package = "Common";
    internal const string Component = "SelectLanguageWindow";
    internal const string LanKey = "lan";
    internal const string TitleKey = "title";
    internal const int Order = 100;

    private readonly UiListItemRenderer renderItem;
    private JsonDoc languages = JsonDoc.Missing;
    private Action<string>? callback;
    private UiList? list;

    public SelectLanguagePannel()
        : base(Package, Component, Order) => renderItem = RenderItem;

    /// <summary>The selected entry's index.</summary>
    public int SelectedIndex { get; private set; }

    /// <summary>Makes the list on its own object.</summary>
    public static SelectLanguagePannel CreateInstance() => Create<SelectLanguagePannel>(ObjectName);

    public void Show(JsonDoc languages, Action<string> callback, string defaultLanguage)
    {
        this.languages = languages ?? JsonDoc.Missing;
        this.callback = callback;
        SelectedIndex = 0;
        for (var i = 0; i < this.languages.Count; i++)
        {
            if (this.languages[i][LanKey].Value == defaultLanguage)
            {
                SelectedIndex = i;
                break;
            }
        }

        Build();
        if (Window != null)
        {
            Window.Visible = true;
        }

        Refresh();
    }

    private protected override void OnWindowBuilt()
    {
        OnClick(Child<UiObject>("closeBtn"), _ => Confirm());

        list = Child<UiList>("list");
        if (list != null)
        {
            list.ItemRenderer = renderItem;
            list.ClickItem += item => Choose(list.ItemIndexOf(item));
        }
    }

    private void Refresh()
    {
        if (list != null)
        {
            list.NumItems = languages.IsArray ? languages.Count : 0;
        }
    }

    private void RenderItem(int index, UiObject item)
    {
        if (item is not UiComponent entry)
        {
            return;
        }

        SetText(entry.GetChild(TitleKey), languages[index][TitleKey].Value);

        if (entry.GetChild("selectBtn") is UiButton select)
        {
            select.Selected = index == SelectedIndex;
        }
    }

    private void Choose(int index)
    {
        if (index < 0 || index == SelectedIndex)
        {
            return;
        }

        SelectedIndex = index;
        Refresh();
    }

    private void Confirm()
    {
        if (!languages.IsArray || SelectedIndex < 0 || SelectedIndex >= languages.Count)
        {
            return;
        }

        if (Window != null)
        {
            Window.Visible = false;
        }

        StartRoutine(CallBackNextFrame(languages[SelectedIndex][LanKey].Value));
    }

    private IEnumerator CallBackNextFrame(string lan)
    {
        yield return null;
        callback?.Invoke(lan);
    }
}
