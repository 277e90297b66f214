using Base.StartUp;

namespace Framework.Tests;

/// <summary>A confirm dialog that records each tip and keeps the buttons' callbacks of the last one.</summary>
internal sealed class RecordingPopup : IPopupUI
{
    public List<string> Tips { get; } = new();

    public Action? Yes { get; private set; }

    public Action? No { get; private set; }

    /// <summary>Makes this the start-up prompts' dialog.</summary>
    public RecordingPopup Install()
    {
        StartupTip.SetView(this, null, null);
        return this;
    }

    public void ShowTip(string tip, Action? yes, Action? no)
    {
        Tips.Add(tip);
        Yes = yes;
        No = no;
    }

    public void SetButtonStr(string title, string yes, string no)
    {
    }

    public void Dispose()
    {
    }
}
