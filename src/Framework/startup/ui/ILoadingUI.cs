namespace Base.StartUp;

/// <summary>The loading text with its progress bar. Main thread.</summary>
public interface ILoadingUI
{
    /// <summary>Destroys the view; it is not used again.</summary>
    void Dispose();

    /// <summary>Sets the bar from 0 to 1; a value below 0 hides it.</summary>
    void SetProgress(float progress);

    /// <summary>Replaces the loading text.</summary>
    void Tip(string tip);
}
