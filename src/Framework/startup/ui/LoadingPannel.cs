using System.Collections;
using Base.StartUp;
using Engine;

/// <summary>
/// The default loading view: component "LoadingWindow" of the UI package "Loading" on the object "loading", below
/// the other views, with the text "tipTxt", the bar "progressBar" (maximum 100) and its frame "backBar", "n16" and
/// "n17", over the background picture "ui_loadingbg_01". Built when it starts or on first use; the bar starts
/// hidden. Main thread only.
/// </summary>
public sealed class LoadingPannel : StartupView, ILoadingUI
{
    internal const string ObjectName = "loading";
    internal const string Package = "Loading";
    internal const string Component = "LoadingWindow";
    internal const string BackgroundName = "ui_loadingbg_01";
    internal const string BackgroundChild = "background";
    internal const string BackgroundMaskChild = "backgroundMask";
    internal const int Order = 1;
    internal const float BarMax = 100;

    /// <summary>Below this width-to-height ratio the picture fits a 1024-wide design over a black screen; above it, it fills the screen.</summary>
    internal const float WideRatio = 1.7f;

    internal const float DesignWidth = 1024;

    private UiObject? tipTxt;
    private UiProgressBar? progressBar;
    private UiObject? backBar;
    private UiObject? n16;
    private UiObject? n17;

    public LoadingPannel()
        : base(Package, Component, Order)
    {
    }

    /// <summary>Makes the view on its own object.</summary>
    public static LoadingPannel CreateInstance() => Create<LoadingPannel>(ObjectName);

    /// <summary>The background picture's loader, once the background task placed it.</summary>
    public UiLoader? Background { get; private set; }

    /// <summary>Shows the bar at p × 100 + 10 of 100 for p ≥ 0 (so it is full from 0.9); hides it with its frame for p &lt; 0.</summary>
    public void SetProgress(float progress)
    {
        Build();
        var shown = progress >= 0;
        if (progressBar != null)
        {
            progressBar.Visible = shown;
            progressBar.Value = (progress * 100) + 10;
        }

        SetVisible(backBar, shown);
        SetVisible(n16, shown);
        SetVisible(n17, shown);
    }

    public void Tip(string tip)
    {
        Build();
        SetText(tipTxt, tip);
    }

    /// <summary>The uniform scale of a w × h picture on a W × H screen, and whether a black screen goes beneath it.</summary>
    internal static float BackgroundScale(float screenWidth, float screenHeight, float width, float height, out bool mask)
    {
        mask = screenWidth / screenHeight < WideRatio;
        return mask
            ? MathF.Min(screenWidth / DesignWidth, screenHeight / height)
            : MathF.Max(screenWidth / width, screenHeight / height);
    }

    protected override void OnStarted() => Build();

    private protected override void OnWindowBuilt()
    {
        tipTxt = Child<UiObject>("tipTxt");
        progressBar = Child<UiProgressBar>("progressBar");
        backBar = Child<UiObject>("backBar");
        n16 = Child<UiObject>("n16");
        n17 = Child<UiObject>("n17");
        if (progressBar != null)
        {
            progressBar.Max = BarMax;
        }

        SetProgress(StartupTip.HiddenBar);
        StartRoutine(PlaceBackground());
    }

    private IEnumerator PlaceBackground()
    {
        yield return null;
        var texture = Resources.LoadObj<Texture>(BackgroundName);
        if (texture == null || Window == null || Window.IsDisposed)
        {
            yield break;
        }

        float screenW = UiRoot.Width, screenH = UiRoot.Height;
        var scale = BackgroundScale(screenW, screenH, texture.Width, texture.Height, out var mask);
        var image = new UiLoader { Name = BackgroundChild, Touchable = false };
        image.SetSize(texture.Width, texture.Height);
        image.Texture = texture;
        image.SetPivot(0.5f, 0.5f, asAnchor: true);
        image.SetScale(scale, scale);
        image.SetPosition(screenW / 2, screenH / 2);
        Window.AddChildAt(image, 0);
        if (mask)
        {
            var black = new UiRect { Name = BackgroundMaskChild, FillColor = Color.Black, Touchable = false };
            black.SetSize(screenW, screenH);
            Window.AddChildAt(black, 0);
        }

        Background = image;
    }
}
