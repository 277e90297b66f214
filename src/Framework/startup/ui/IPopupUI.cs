namespace Base.StartUp;

/// <summary>A confirm dialog of start-up: the tip with its buttons. Main thread.</summary>
public interface IPopupUI
{
    /// <summary>Shows the tip; a button calls <paramref name="yes"/> or <paramref name="no"/>. Without a no callback only the confirm button shows.</summary>
    void ShowTip(string tip, Action? yes, Action? no);

    /// <summary>Replaces the title and the texts of the confirm and refuse buttons.</summary>
    void SetButtonStr(string title, string yes, string no);

    /// <summary>Destroys the view; it is not used again.</summary>
    void Dispose();
}
