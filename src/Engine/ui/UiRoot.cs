namespace Engine;

/// <summary>The running host's UI: its stage and the size of the UI root, which is the screen's size in pixels. Main thread only.</summary>
public static class UiRoot
{
    /// <summary>The running host's UI stage; throws when no host runs.</summary>
    public static UiStage Stage => EngineHost.Current?.Ui ?? throw new InvalidOperationException("no engine host is running, so there is no UI");

    /// <summary>The UI root's width in pixels.</summary>
    public static float Width => Stage.Width;

    /// <summary>The UI root's height in pixels.</summary>
    public static float Height => Stage.Height;
}
