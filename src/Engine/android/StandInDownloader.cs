using System.Globalization;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// The maker's "com.marn.gamesdk.Downloader" over HTTP. "Download"(activity, url, savePath, objectName, operation)
/// fetches the address on a background task into a temporary file beside the save path and reports through
/// <see cref="SceneMessages"/>: "progress:received+total" while it runs, then "complete:received+total" once the
/// body is renamed onto the save path, or "failed:reason". Complete needs every declared byte (a body without a
/// declared length completes when the server ends it cleanly; its progress shows the total as -1); a failure
/// leaves no file at the save path. "GetURLFileSize"(url) asks the server for the size (-1 when it cannot tell).
/// </summary>
internal static class StandInDownloader
{
    internal const string ProgressWord = "progress";
    internal const string CompleteWord = "complete";
    internal const string FailedWord = "failed";

    private const int BufferBytes = 81920;
    private const int ProgressSteps = 100;
    private const long UnknownLengthProgressBytes = 256 * 1024;
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan SizeRequestLimit = TimeSpan.FromSeconds(15);

    // The engine's shared client: one connection pool for the stand-in and the web fetches.
    private static HttpClient Http => WebHttp.Client;

    internal static JavaClassDefinition Define() =>
        new JavaClassDefinition(AndroidStandIn.DownloaderClassName)
            .StaticMethod("Download", 5, args =>
            {
                JavaArgs.Object(args, 0);
                var url = JavaArgs.Text(args, 1) ?? string.Empty;
                var savePath = JavaArgs.Text(args, 2) ?? string.Empty;
                var objectName = JavaArgs.Text(args, 3) ?? string.Empty;
                var operation = JavaArgs.Text(args, 4) ?? string.Empty;
                var lifetime = AndroidStandIn.Lifetime;
                var task = Task.Run(() => Download(url, savePath, objectName, operation, lifetime));
                AndroidStandIn.RecordDownload(task);
                return null;
            })
            .StaticMethod("GetURLFileSize", 1, args => FileSize(JavaArgs.Text(args, 0) ?? string.Empty));

    /// <summary>The message texts of the downloader.</summary>
    internal static string Progress(long received, long total) => Counts(ProgressWord, received, total);

    internal static string Complete(long received, long total) => Counts(CompleteWord, received, total);

    private static string Counts(string word, long received, long total) =>
        word + ":" + received.ToString(CultureInfo.InvariantCulture) + "+" + total.ToString(CultureInfo.InvariantCulture);

    private static async Task Download(string url, string savePath, string objectName, string operation, CancellationToken lifetime)
    {
        void Report(string text) => SceneMessages.Send(objectName, operation, text);

        string? temp = null;
        try
        {
            var target = Path.GetFullPath(savePath);
            var folder = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            temp = StaleTemporaries.NameFor(target, StaleTemporaries.PartSuffix);

            using var stall = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
            stall.CancelAfter(StallLimit);
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Fail(Report, temp, target, "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
                return;
            }

            var declared = response.Content.Headers.ContentLength;
            var total = declared ?? -1;
            var step = declared is > 0 ? Math.Max(1, declared.Value / ProgressSteps) : UnknownLengthProgressBytes;
            long received = 0;
            long reported = -1;
            var nextReport = step;
            await using (var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            // Open, and so locked against the start-up sweep of stale temporary files, until it is renamed or given up.
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Delete, BufferBytes, true))
            {
                var buffer = new byte[BufferBytes];
                while (true)
                {
                    stall.CancelAfter(StallLimit);
                    var n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }

                    received += n;
                    if (declared.HasValue && received > declared.Value)
                    {
                        break;
                    }

                    await file.WriteAsync(buffer.AsMemory(0, n), stall.Token).ConfigureAwait(false);
                    if (received >= nextReport)
                    {
                        Report(Progress(received, total));
                        reported = received;
                        nextReport = received + step;
                    }
                }

                await file.FlushAsync(stall.Token).ConfigureAwait(false);
                file.Flush(true);
                if (!declared.HasValue || received == declared.Value)
                {
                    File.Move(temp, target, true);
                    FileChanges.Report();
                    temp = null;
                }
            }

            if (temp != null)
            {
                Fail(Report, temp, target, "received " + received + " of " + declared!.Value + " bytes");
                return;
            }

            total = declared ?? received;
            if (reported != received || total != (declared ?? -1))
            {
                Report(Progress(received, total));
            }

            Report(Complete(received, total));
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            DeleteQuietly(temp);
        }
        catch (Exception ex)
        {
            var reason = ex is OperationCanceledException ? "no data for " + StallLimit.TotalSeconds + " seconds" : ex.Message;
            Fail(Report, temp, savePath.Length == 0 ? null : Path.GetFullPath(savePath), reason);
        }
    }

    private static void Fail(Action<string> report, string? temp, string? target, string reason)
    {
        DeleteQuietly(temp);
        DeleteQuietly(target);
        EngineLog.Warning("sdk: download failed: " + reason);
        report(FailedWord + ":" + reason);
    }

    private static int FileSize(string url)
    {
        try
        {
            using var limit = new CancellationTokenSource(SizeRequestLimit);
            var size = AskSize(HttpMethod.Head, url, limit.Token) ?? AskSize(HttpMethod.Get, url, limit.Token);
            if (size == null)
            {
                EngineLog.Warning("sdk: no size given for " + url);
                return -1;
            }

            return (int)Math.Min(size.Value, int.MaxValue);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            EngineLog.Warning("sdk: size of " + url + " unknown: " + ex.Message);
            return -1;
        }
    }

    private static long? AskSize(HttpMethod method, string url, CancellationToken token)
    {
        using var request = new HttpRequestMessage(method, url);
        using var response = Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).GetAwaiter().GetResult();
        return response.IsSuccessStatusCode ? response.Content.Headers.ContentLength : null;
    }

    private static void DeleteQuietly(string? path)
    {
        if (path == null)
        {
            return;
        }

        try
        {
            File.Delete(path);
            FileChanges.Report();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("sdk: could not delete " + path + ": " + ex.Message);
        }
    }
}
