using System.Globalization;
using Engine;

namespace Base.StartUp;

/// <summary>
/// Receives the SDK downloader's messages for the app package ("progress:done+total", "complete:done+total",
/// "failed:text") on the scene object "AndroidAppUpdaterMonitor", and passes the app's pause and resume to the app
/// update. Progress that is not a number, or a total of 0 or less, shows as no progress rather than failing. Main
/// thread.
/// </summary>
public sealed class AndroidAppUpdaterMonitor : Component
{
    /// <summary>The receiver object's name.</summary>
    public const string ReceiverObjectName = "AndroidAppUpdaterMonitor";

    /// <summary>The operation that receives the messages.</summary>
    public const string MonitorFuncName = "DownloadMonitor";

    internal const string FailedText = "app没有下载成功，请检查网络连接\n";

    private const string ProgressWord = "progress";
    private const string CompleteWord = "complete";
    private const string FailedWord = "failed";

    private static AndroidAppUpdaterMonitor? instance;

    /// <summary>Called after a download failed.</summary>
    public Action? errorCb { get; set; }

    /// <summary>Called after the package arrived whole.</summary>
    public Action? downloadCb { get; set; }

    /// <summary>True while a receiver lives in the scene.</summary>
    internal static bool Exists => instance != null && !instance.IsDestroyed;

    /// <summary>The receiver; made on a new scene object when there is none or it was destroyed.</summary>
    public static AndroidAppUpdaterMonitor GetInstance()
    {
        if (instance == null || instance.IsDestroyed)
        {
            var holder = new SceneObject(ReceiverObjectName);
            holder.KeepAcrossScenes();
            instance = holder.AddComponent<AndroidAppUpdaterMonitor>();
        }

        return instance;
    }

    /// <summary>Sets both callbacks.</summary>
    public void Init(Action? onDownloaded, Action? onErr)
    {
        downloadCb = onDownloaded;
        errorCb = onErr;
    }

    /// <summary>One message of the SDK downloader.</summary>
    public void DownloadMonitor(string msg)
    {
        var parts = (msg ?? string.Empty).Split(':');
        if (parts.Length < 2)
        {
            return;
        }

        switch (parts[0])
        {
            case ProgressWord:
                ShowProgress(parts[1]);
                break;
            case CompleteWord:
                ShowProgress(parts[1]);
                StartupCallback.Run(downloadCb);
                break;
            case FailedWord:
                Debuger.Log(FailedText, msg);
                StartupCallback.Run(errorCb);
                break;
        }
    }

    internal static void ResetForTests() => instance = null;

    protected override void OnPause(bool paused) => ApplicationUpdater.Singleton.OnAppPause(paused);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>The fraction done of a "done+total" text: 0 for a total of 0 or less, or for text that is not a number.</summary>
    internal static float Fraction(string counts, out long total)
    {
        total = 0;
        var plus = counts.IndexOf('+');
        if (plus < 0 || !long.TryParse(counts.AsSpan(plus + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out total))
        {
            total = 0;
            return 0f;
        }

        if (total <= 0
            || !double.TryParse(counts.AsSpan(0, plus), NumberStyles.Float, CultureInfo.InvariantCulture, out var done)
            || !double.IsFinite(done))
        {
            return 0f;
        }

        return (float)Math.Clamp(done / total, 0d, 1d);
    }

    private static void ShowProgress(string counts)
    {
        var progress = Fraction(counts, out var total);
        StartupTip.Singleton.TipProgress(StartupTip.ApplicationUpdaterSegment, progress, Math.Max(total, 0), false);
    }
}
