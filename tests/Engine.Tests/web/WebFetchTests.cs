using System.Collections;
using System.Text;
using Framework.Tests;

namespace Engine.Tests.Web;

public sealed class WebFetchTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly HeadlessSession session = HeadlessSession.Start();
    private readonly LoopbackHttpServer server = new();

    public void Dispose()
    {
        server.Dispose();
        session.Dispose();
    }

    [Fact]
    public void A_routine_waits_for_the_whole_body()
    {
        var body = Encoding.UTF8.GetBytes("\uFEFFhello 世界");
        server.Map("/doc.txt", new HttpRoute(body));
        var host = new SceneObject("host").AddComponent<Host>();
        WebFetch? seen = null;
        host.StartRoutine(Fetch(server.Url("/doc.txt"), f => seen = f));
        RunUntil(() => seen != null);

        Assert.Equal(WebFetchState.Succeeded, seen!.State);
        Assert.Null(seen.Error);
        Assert.Equal(200, seen.StatusCode);
        Assert.Equal(body, seen.Bytes);
        Assert.Equal("hello 世界", seen.Text);
        Assert.Equal(body.Length, seen.ContentLength);
        Assert.Equal(1f, seen.Progress);
        session.Step();
        Assert.Equal(0, session.Host.Web.Count);
    }

    public static TheoryData<string, string> Failures() => new()
    {
        { "/missing", "HTTP 404 Not Found" },
        { "/cut", "received 100 of 1000 bytes: " },
        { "ftp://127.0.0.1/x", "not an http(s) or file address: ftp://127.0.0.1/x" },
        { "file:///no/such/file.bin", "file not found: /no/such/file.bin" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_done_with_an_error_text(string address, string error)
    {
        server.Map("/cut", new HttpRoute(new byte[1000], CutAfter: 100));
        var url = address.StartsWith('/') ? server.Url(address) : address;
        using var fetch = WebFetch.Get(url);
        Assert.True(SpinWait.SpinUntil(() => fetch.IsDone, Bound));

        Assert.Equal(WebFetchState.Failed, fetch.State);
        Assert.StartsWith(error, fetch.Error);
        Assert.Null(fetch.Bundle);
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        using var fetch = WebFetch.Get("http://127.0.0.1:" + LoopbackHttpServer.UnusedPort() + "/x");
        Assert.True(SpinWait.SpinUntil(() => fetch.IsDone, Bound));
        Assert.Equal(WebFetchState.Failed, fetch.State);
        Assert.False(string.IsNullOrEmpty(fetch.Error));
    }

    [Fact]
    public void An_error_status_keeps_its_body()
    {
        server.Map("/gone", new HttpRoute("no such thing"u8.ToArray(), Status: 410));
        using var fetch = WebFetch.Get(server.Url("/gone"));
        Assert.True(SpinWait.SpinUntil(() => fetch.IsDone, Bound));
        Assert.Equal(410, fetch.StatusCode);
        Assert.StartsWith("HTTP 410", fetch.Error);
        Assert.Equal("no such thing", fetch.Text);
    }

    [Fact]
    public void Post_sends_its_body_and_file_addresses_read_the_file()
    {
        server.Map("/echo", new HttpRoute(Array.Empty<byte>(), Echo: true));
        using var post = WebFetch.Post(server.Url("/echo"), "up"u8.ToArray(), "text/plain");
        var file = Path.Combine(session.Root, "local.bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        using var read = WebFetch.Get(new Uri(file).AbsoluteUri);
        using var postToFile = WebFetch.Post(new Uri(file).AbsoluteUri, [9]);
        Assert.True(SpinWait.SpinUntil(() => post.IsDone && read.IsDone, Bound));

        Assert.Equal("POST", post.Method);
        Assert.Null(post.Error);
        Assert.Equal("up", post.Text);
        Assert.Equal("up", Encoding.UTF8.GetString(Assert.Single(server.Bodies)));
        Assert.Null(read.Error);
        Assert.Equal(new byte[] { 1, 2, 3 }, read.Bytes);
        Assert.True(postToFile.IsDone);
        Assert.StartsWith("POST needs an http(s) address", postToFile.Error);
    }

    [Fact]
    public void A_silent_server_fails_the_fetch_once_the_real_clock_passes_the_stall_limit()
    {
        server.Map("/silent", new HttpRoute(new byte[10], Silent: true));
        var fetch = WebFetch.Get(server.Url("/silent"));
        fetch.StallSeconds = 5;
        Assert.True(SpinWait.SpinUntil(() => !server.Requests.IsEmpty, Bound));
        GameTime.TimeScale = 0f;
        session.Step(1, 4.9);
        Assert.False(fetch.IsDone);
        session.Step(1, 0.2);

        Assert.Equal(WebFetchState.Failed, fetch.State);
        Assert.Equal("no data for 5 seconds: " + fetch.Url, fetch.Error);
        Assert.Equal(0, session.Host.Web.Count);
        fetch.Dispose();
    }

    [Fact]
    public void Data_arriving_resets_the_stall_limit_and_progress_follows_the_declared_length()
    {
        server.Map("/slow", new HttpRoute(new byte[1000], HoldAfter: 250));
        using var fetch = WebFetch.Get(server.Url("/slow"));
        Assert.True(SpinWait.SpinUntil(() => fetch.ReceivedBytes == 250, Bound));
        Assert.Equal(0.25f, fetch.Progress);
        Assert.Empty(fetch.Bytes);

        // The first long frame may still see the last bytes arrive; a second one without data ends the fetch.
        for (var i = 0; i < 3 && !fetch.IsDone; i++)
        {
            session.Step(1, WebFetch.DefaultStallSeconds + 1);
        }

        Assert.Equal(WebFetchState.Failed, fetch.State);
        Assert.StartsWith("no data for 30 seconds", fetch.Error);
        Assert.Empty(fetch.Bytes);
    }

    [Fact]
    public void Abort_ends_a_running_fetch_at_once_and_for_good()
    {
        server.Map("/silent", new HttpRoute(new byte[10], Silent: true));
        var fetch = WebFetch.Get(server.Url("/silent"));
        fetch.Abort();
        Assert.True(fetch.IsDone);
        Assert.Equal(WebFetchState.Aborted, fetch.State);
        Assert.Equal("aborted", fetch.Error);
        fetch.Abort();
        fetch.Dispose();
        fetch.Dispose();
        Assert.Equal(WebFetchState.Aborted, fetch.State);
        session.Step();
        Assert.Equal(0, session.Host.Web.Count);
    }

    [Fact]
    public void The_bundle_view_loads_the_body_from_memory_once()
    {
        server.Map("/ui.9", new HttpRoute(new BundleWriter("ui.9").AddText("layout", "grid").ToArray()));
        server.Map("/plain", new HttpRoute("not a bundle"u8.ToArray()));
        using var good = WebFetch.Get(server.Url("/ui.9"));
        using var bad = WebFetch.Get(server.Url("/plain"));
        Assert.True(SpinWait.SpinUntil(() => good.IsDone && bad.IsDone, Bound));

        var bundle = good.Bundle;
        Assert.NotNull(bundle);
        Assert.Same(bundle, good.Bundle);
        Assert.Equal("grid", bundle!.LoadAsset<TextAsset>("layout")!.Text);
        bundle.Unload(true);
        Assert.Null(bad.Bundle);
        Assert.NotEmpty(session.Logged(LogKind.Error));
    }

    private static IEnumerator Fetch(string url, Action<WebFetch> done)
    {
        var fetch = WebFetch.Get(url);
        yield return fetch;
        done(fetch);
    }

    /// <summary>
    /// Runs frames until the condition holds; the network work goes on in the background meanwhile. The frames take no
    /// engine time, so no stall limit runs out however long the machine takes.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < Bound)
        {
            session.Step(1, 0);
            Thread.Yield();
        }

        Assert.True(done(), "not done in time");
    }

    private sealed class Host : Component
    {
    }
}
