using System.Globalization;
using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The facade for every prompt of start-up and update: confirm dialogs, the loading text with its bar, and the
/// language list, shown on the three views given to <see cref="SetView"/>. A prompt whose view is not set (or was
/// destroyed) is logged instead. Texts come from <see cref="LanguageConfig"/>; their "{0}" and "{1}" are replaced
/// literally, so any brace in a text, remote or packaged, shows as it stands. Where a refuse callback is missing the
/// refuse button quits the app. Main thread.
/// </summary>
public sealed class StartupTip
{
    internal const string ApplicationUpdaterSegment = "ApplicationUpdater";
    internal const string ForceFileListSegment = "ForceFileList";
    internal const string VersionConfigSegment = "VersionConfig";
    internal const string LanguageSelectSegment = "LanguageSelect";

    /// <summary>The bar value that hides the bar.</summary>
    internal const float HiddenBar = -1f;

    private const string Placeholder0 = "{0}";
    private const string Placeholder1 = "{1}";
    private const char TipEntrySeparator = ';';
    private const char TipLanguageSeparator = '+';
    private const float KiB = 1024f;

    private static readonly Action quit = Platform.Quit;

    private static StartupTip? singleton;

    private StartupTip()
    {
    }

    /// <summary>The one facade, made on first use.</summary>
    public static StartupTip Singleton => singleton ??= new StartupTip();

    /// <summary>The confirm dialog, or null.</summary>
    public static IPopupUI? popupView { get; private set; }

    /// <summary>The loading view, or null.</summary>
    public static ILoadingUI? loadingView { get; private set; }

    /// <summary>The language list, or null.</summary>
    public static ILangaugeSelectUI? langaugeView { get; private set; }

    /// <summary>Replaces the three views; null leaves a kind of prompt to the log.</summary>
    public static void SetView(IPopupUI? popup, ILoadingUI? loading, ILangaugeSelectUI? language)
    {
        popupView = popup;
        loadingView = loading;
        langaugeView = language;
    }

    /// <summary>The no-network prompt of a downloader: retry with <paramref name="yes"/>, refuse with <paramref name="no"/> or quit.</summary>
    public void TipNoNetwork(string segment, Action? yes, Action? no)
    {
        if (Present(popupView))
        {
            popupView!.ShowTip(LanguageConfig.neterror, yes, no ?? quit);
            return;
        }

        Debuger.Err(segment, LanguageConfig.neterror);
    }

    /// <summary>The write-failure prompt: retry with <paramref name="yes"/>, refuse with <paramref name="no"/> or quit.</summary>
    public void TipWriteFileError(string segment, Action? yes, Action? no)
    {
        if (Present(popupView))
        {
            popupView!.ShowTip(LanguageConfig.writeFileFailed, yes, no ?? quit);
            return;
        }

        Debuger.Err(segment, LanguageConfig.writeFileFailed);
    }

    /// <summary>A prompt with one button, which calls <paramref name="callback"/> or quits.</summary>
    public void TipForRestartGame(string tip, Action? callback)
    {
        if (Present(popupView))
        {
            popupView!.ShowTip(tip, callback ?? quit, null);
            return;
        }

        Debuger.Err(tip);
    }

    /// <summary>The new-app prompt: "foundNewVersion" with {0} the new and {1} the old version. The size is not shown.</summary>
    public void TipNewAppUpdate(int newVersion, int oldVersion, long size, Action? yes, Action? no)
    {
        var text = Fill(LanguageConfig.foundNewVersion, Text(newVersion), Text(oldVersion));
        if (Present(popupView))
        {
            popupView!.ShowTip(text, yes, no);
            return;
        }

        Debuger.Log(text);
    }

    /// <summary>
    /// The forced-update prompt. <paramref name="tip"/> holds entries "language+text" separated by ";": the text
    /// of the resource language is shown, else that of the default language, else the whole tip, with {0} = the
    /// size in MiB (<paramref name="size"/> is in KiB). Confirming calls <paramref name="callback"/>; refusing quits.
    /// </summary>
    public void TipForceResUpdate(string? title, string? tip, long size, Action? callback)
    {
        tip ??= string.Empty;
        if (!Present(popupView))
        {
            Debuger.Err(tip, size);
            return;
        }

        popupView!.ShowTip(Fill(ChooseTipText(tip), Text(size / KiB), null), callback, quit);
    }

    /// <summary>
    /// The loading text and bar for a downloader's progress (0 to 1, more counts 1) of <paramref name="total"/>
    /// KiB: the app download, the forced update and the version check have texts; other segments show nothing.
    /// </summary>
    public void TipProgress(string segment, float progress, long total, bool hideProgress)
    {
        var view = loadingView;
        if (!Present(view))
        {
            return;
        }

        var p = float.IsNaN(progress) ? 0f : MathF.Min(progress, 1f);
        string text;
        float bar;
        switch (segment)
        {
            case ApplicationUpdaterSegment:
                text = p > 0 ? SizeText(LanguageConfig.downloadNewVersionParam, p, total) : LanguageConfig.downloadNewVersion;
                bar = hideProgress ? HiddenBar : p;
                break;
            case ForceFileListSegment when hideProgress:
                text = LanguageConfig.loadingRes;
                bar = HiddenBar;
                break;
            case ForceFileListSegment:
                text = SizeText(LanguageConfig.updatingResParam, p, total);
                bar = p;
                break;
            case VersionConfigSegment:
                text = LanguageConfig.checkForUpdate;
                bar = HiddenBar;
                break;
            default:
                return;
        }

        view!.Tip(text);
        view.SetProgress(bar);
    }

    /// <summary>The language list for <paramref name="languages"/> (an array of {"lan", "title"}), the resource language selected.</summary>
    public void ShowLanguageSelect(JsonDoc languages, Action<string> callback)
    {
        if (Present(langaugeView))
        {
            langaugeView!.Show(languages, callback, PathUtil.resLanguage);
            return;
        }

        Debuger.Err(LanguageSelectSegment, languages?.ToJson());
    }

    /// <summary>
    /// Disposes the views, popup, loading, language in that order, and forgets them, so a later prompt is logged
    /// instead of reaching a destroyed view. A view whose Dispose fails is logged; the others are still disposed.
    /// </summary>
    public void DisposeView()
    {
        DisposeOne(popupView, popupView is null ? null : popupView.Dispose);
        DisposeOne(loadingView, loadingView is null ? null : loadingView.Dispose);
        DisposeOne(langaugeView, langaugeView is null ? null : langaugeView.Dispose);
        SetView(null, null, null);
    }

    internal static void ResetForTests()
    {
        SetView(null, null, null);
        singleton = null;
    }

    /// <summary>The text of the force-update tip to show: the resource language's entry, the default language's, or the whole tip.</summary>
    internal static string ChooseTipText(string tip)
    {
        string? chosen = null;
        string? fallback = null;
        foreach (var entry in tip.Split(TipEntrySeparator))
        {
            var parts = entry.Split(TipLanguageSeparator);
            if (parts.Length < 2)
            {
                continue;
            }

            if (parts[0] == PathUtil.resLanguage)
            {
                chosen = parts[1];
            }
            else if (string.Equals(parts[0], LanguageConfig.DefaultLanguage, StringComparison.OrdinalIgnoreCase))
            {
                // The default language is written as the engine's language name ("English"); entries use lower case.
                fallback = parts[1];
            }
        }

        return chosen ?? fallback ?? tip;
    }

    /// <summary>The template with "{0}" and "{1}" replaced literally; no other brace has a meaning.</summary>
    internal static string Fill(string template, string value0, string? value1)
    {
        var text = template.Replace(Placeholder0, value0, StringComparison.Ordinal);
        return value1 == null ? text : text.Replace(Placeholder1, value1, StringComparison.Ordinal);
    }

    /// <summary>A present view: set, and not a destroyed engine object.</summary>
    private static bool Present(object? view) => view is not null && view is not EngineObject { IsDestroyed: true };

    private static string SizeText(string template, float p, long total) =>
        Fill(template, Text(p * total / KiB), Text(total / KiB));

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs a view's Dispose when the view is present; a failure is logged.</summary>
    private static void DisposeOne(object? view, Action? dispose)
    {
        if (!Present(view) || dispose == null)
        {
            return;
        }

        try
        {
            dispose();
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }
}
