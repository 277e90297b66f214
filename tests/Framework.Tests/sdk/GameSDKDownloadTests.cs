using System.Globalization;
using Base.SDK;
using Engine;

namespace Framework.Tests.Sdk;

public sealed class GameSDKDownloadTests : IDisposable
{
    private const string ReceiverName = "AndroidAppUpdaterMonitor";
    private const string Operation = "DownloadMonitor";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly LoopbackHttpServer server = new();
    private readonly byte[] body = new byte[300_000];
    private readonly string savePath;
    private readonly Receiver receiver;

    public GameSDKDownloadTests()
    {
        AndroidStandIn.Install();
        new Random(5).NextBytes(body);
        savePath = Path.Combine(Platform.DataFolder, "bg", "app.apk");
        receiver = new SceneObject(ReceiverName).AddComponent<Receiver>();
    }

    public void Dispose()
    {
        server.Dispose();
        session.Dispose();
    }

    public static TheoryData<string> Completing => new() { "declared length", "no declared length", "chunked", "replaces an older file" };

    [Theory]
    [MemberData(nameof(Completing))]
    public void A_download_reports_progress_then_complete_on_the_main_thread_with_the_whole_file_in_place(string variant)
    {
        server.Map("/app.apk", new HttpRoute(body, DeclareLength: variant != "no declared length", Chunked: variant == "chunked"));
        if (variant == "replaces an older file")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
            File.WriteAllText(savePath, "old package");
        }

        var messages = Download(server.Url("/app.apk"));

        var total = variant is "declared length" or "replaces an older file" ? body.Length : -1;
        Assert.True(messages.Count >= 2, string.Join(" | ", messages));
        Assert.Equal("complete:" + body.Length + "+" + body.Length, messages[^1]);
        double last = -1;
        foreach (var message in messages.Take(messages.Count - 1))
        {
            var (word, received, reportedTotal) = Parse(message);
            Assert.Equal("progress", word);
            Assert.True(received >= last, string.Join(" | ", messages));
            Assert.True(reportedTotal == total || (received == body.Length && reportedTotal == body.Length), message);
            last = received;
        }

        Assert.Equal("progress:" + body.Length + "+" + body.Length, messages[^2]);
        Assert.Equal(body, File.ReadAllBytes(savePath));
        Assert.Equal(new[] { "app.apk" }, Directory.GetFiles(Path.GetDirectoryName(savePath)!).Select(Path.GetFileName));
    }

    public static TheoryData<string> Failing => new() { "closed early", "chunks cut", "not found", "nobody listening", "closed early over an older file" };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_failed_download_reports_failed_and_leaves_no_file(string variant)
    {
        server.Map("/app.apk", new HttpRoute(body, CutAfter: variant.StartsWith("closed early", StringComparison.Ordinal) ? 100_000 : null));
        server.Map("/cut.apk", new HttpRoute(body, Chunked: true, CutAfter: 50_000));
        if (variant == "closed early over an older file")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
            File.WriteAllText(savePath, "old package");
        }

        var url = variant switch
        {
            "chunks cut" => server.Url("/cut.apk"),
            "not found" => server.Url("/absent.apk"),
            "nobody listening" => "http://127.0.0.1:" + LoopbackHttpServer.UnusedPort() + "/app.apk",
            _ => server.Url("/app.apk"),
        };

        var messages = Download(url);

        Assert.StartsWith("failed:", messages[^1]);
        Assert.All(messages.Take(messages.Count - 1), m => Assert.StartsWith("progress:", m));
        Assert.DoesNotContain(messages, m => m.StartsWith("complete", StringComparison.Ordinal));
        Assert.False(File.Exists(savePath));
        var folder = Path.GetDirectoryName(savePath)!;
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder) : Array.Empty<string>());
    }

    [Fact]
    public void Messages_to_a_missing_receiver_are_warned_about()
    {
        server.Map("/app.apk", new HttpRoute(body));
        GameSDK.Singleton.DownloadAndSaveApp(server.Url("/app.apk"), savePath, "NoSuchReceiver", Operation);
        WaitAndDeliver();
        Assert.Empty(receiver.Messages);
        Assert.Contains(session.Engine.Logged(LogKind.Warning), w => w.Contains("no active object named \"NoSuchReceiver\"", StringComparison.Ordinal));
        Assert.Equal(body, File.ReadAllBytes(savePath));
    }

    public static TheoryData<string, int> Sizes => new()
    {
        { "answered by HEAD", 300_000 },
        { "HEAD without a length", 300_000 },
        { "no length at all", -1 },
        { "not found", -1 },
        { "nobody listening", -1 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_file_size_comes_from_the_server(string variant, int size)
    {
        server.Map("/app.apk", new HttpRoute(body, DeclareLength: variant != "no length at all", HeadLength: variant == "answered by HEAD"));
        var url = variant switch
        {
            "not found" => server.Url("/absent.apk"),
            "nobody listening" => "http://127.0.0.1:" + LoopbackHttpServer.UnusedPort() + "/app.apk",
            _ => server.Url("/app.apk"),
        };

        Assert.Equal(size, GameSDK.Singleton.GetURLFileSize(url));
        if (variant == "answered by HEAD")
        {
            Assert.Equal(new[] { "HEAD /app.apk" }, server.Requests);
        }
    }

    /// <summary>Starts the download, waits for its task (bounded) and steps frames until the last message is delivered.</summary>
    private List<string> Download(string url)
    {
        GameSDK.Singleton.DownloadAndSaveApp(url, savePath, ReceiverName, Operation);
        WaitAndDeliver();
        Assert.All(receiver.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        return receiver.Messages;
    }

    private void WaitAndDeliver()
    {
        var downloads = AndroidStandIn.Downloads;
        Assert.Single(downloads);
        Assert.True(downloads[0].Wait(Bound), "the download did not end");
        Assert.Empty(receiver.Messages);
        for (var frame = 0; frame < 10 && MainThread.PendingCount > 0; frame++)
        {
            session.Step();
        }

        Assert.Equal(0, MainThread.PendingCount);
    }

    private static (string Word, double Received, long Total) Parse(string message)
    {
        var parts = message.Split(':');
        var counts = parts[1].Split('+');
        return (parts[0], double.Parse(counts[0], CultureInfo.InvariantCulture), long.Parse(counts[1], CultureInfo.InvariantCulture));
    }

    private sealed class Receiver : Component
    {
        public List<string> Messages { get; } = new();

        public List<int> Threads { get; } = new();

        public void DownloadMonitor(string msg)
        {
            Messages.Add(msg);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
