using Base.StartUp;

namespace Framework.Tests;

/// <summary>Start-up prompt views that record what they are asked to show, and keep the last buttons' callbacks.</summary>
internal sealed class RecordingStartupViews : IPopupUI, ILoadingUI
{
    public List<string> Calls { get; } = new();

    public Action? Yes { get; private set; }

    public Action? No { get; private set; }

    /// <summary>Makes the views and hands them to the start-up prompts.</summary>
    public static RecordingStartupViews Install()
    {
        var views = new RecordingStartupViews();
        StartupTip.SetView(views, views, null);
        return views;
    }

    public void ShowTip(string tip, Action? yes, Action? no)
    {
        Calls.Add("ShowTip:" + tip);
        Yes = yes;
        No = no;
    }

    public void SetButtonStr(string title, string yes, string no) => Calls.Add("SetButtonStr:" + title);

    public void SetProgress(float progress) => Calls.Add("SetProgress:" + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Tip(string tip) => Calls.Add("Tip:" + tip);

    public void Dispose() => Calls.Add("Dispose");
}
