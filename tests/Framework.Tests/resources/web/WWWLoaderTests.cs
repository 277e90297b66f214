/*
 * Drives the singleton WWWLoader frame by frame and checks what its callbacks record and which
 * fetches it starts. A test queues addresses with Download, answers or fails the fake fetches
 * collected by the fetcher, and then steps the session so that the loader's workers pick up the
 * result. Step takes a number of frames and, where time matters, the seconds each one lasts. Tests
 * of waiting times set the time scale to 0, which shows that the loader measures real time and not
 * game time.
 */
using Base;
using Engine;

namespace Framework.Tests.Resources;

/// <summary>The web loader over a scripted fetch: merging, workers, versions, the stall time-out, callbacks.</summary>
public sealed class WWWLoaderTests : IDisposable
{
    private const string A = "http://cdn.test/a/config.json";
    private const string B = "http://cdn.test/b/list.json";
    private const string C = "http://cdn.test/c/notice.txt";

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly FakeWWWFetcher fetcher;
    private readonly WWWLoader loader;
    private readonly List<string> calls = new();

    public WWWLoaderTests()
    {
        session.AddRoutineManager();
        fetcher = FakeWWWFetcher.Install();
        loader = WWWLoader.Singleton;
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void Requests_for_one_address_merge_into_one_fetch_answered_in_call_order()
    {
        loader.Download(A, Done("first"), null, "1");
        // The second request asks for another version but joins the fetch already under way for
        // version 1. The difference is logged, and both callers get the same body.
        loader.Download(A, Done("second"), null, "2");
        session.Step();

        var fetch = Assert.Single(fetcher.Fetches);
        Assert.Equal(A + "?1", fetch.Url);
        Assert.True(session.LoggedError(WWWLoader.VersionMismatchText + ",1"));

        fetch.Succeed("body"u8.ToArray());
        session.Step(2);

        Assert.Equal(["first ok body", "second ok body"], calls);
        Assert.True(fetch.Disposed);
        Assert.Equal(0, loader.PendingCount);

        // Once answered, the address is fetched anew.
        loader.Download(A, Done("third"), null, "1");
        session.Step(5);
        Assert.Equal(2, fetcher.Fetches.Count);
    }

    [Fact]
    public void A_worker_takes_its_first_address_as_it_starts_and_a_priority_address_goes_ahead_of_the_waiting_ones()
    {
        loader.Download(A, null, null);
        loader.Download(B, null, null);
        loader.Download(C, null, null);

        // No step has been taken: two workers started inside Download and took A and B at once,
        // which leaves C waiting.
        Assert.Equal(2, loader.WorkerCount);
        Assert.Equal([C], loader.Waiting);

        // The last argument asks for priority. It moves the address to the front of the queue and
        // starts no further worker.
        loader.Download("http://cdn.test/urgent.json", null, null, "", false, true);
        Assert.Equal(["http://cdn.test/urgent.json", C], loader.Waiting);
        Assert.Equal(2, loader.WorkerCount);
    }

    [Fact]
    public void Never_more_than_twenty_workers_run_and_idle_workers_end_after_thirty_real_seconds()
    {
        GameTime.TimeScale = 0f;
        for (var i = 0; i < 60; i++)
        {
            loader.Download("http://cdn.test/doc" + i + ".json", Done("doc" + i), null);
        }

        session.Step();
        Assert.Equal(loader.MaxCorNum, loader.WorkerCount);
        // Of 60 addresses 20 are being fetched, one per worker, and the other 40 wait.
        Assert.Equal(20, fetcher.Fetches.Count);
        Assert.Equal(40, loader.Waiting.Count());

        // Finishing one fetch frees its worker, which takes the longest waiting address, doc20, as
        // the 21st fetch.
        fetcher.Fetches[0].Succeed([1]);
        session.Step(5);
        Assert.Equal(21, fetcher.Fetches.Count);
        Assert.Equal("http://cdn.test/doc20.json", fetcher.Fetches[20].Url);

        // Each round answers the running fetches and steps once, so the freed workers can start on
        // the next addresses, until all 60 callbacks have run.
        while (calls.Count < 60)
        {
            foreach (var fetch in fetcher.Fetches.Where(f => !f.IsDone))
            {
                fetch.Succeed([2]);
            }

            session.Step();
        }

        // A few short frames bring every worker back to its idle loop; then 30 real seconds end them.
        session.Step(5);
        // 29 idle seconds stay below the limit and keep all 20 workers; 1.5 more make 30.5 and end
        // them.
        session.Step(1, 29);
        Assert.Equal(20, loader.WorkerCount);
        session.Step(1, 1.5);
        Assert.Equal(0, loader.WorkerCount);
    }

    [Theory]
    [InlineData("", A)]
    [InlineData("639030000000000000", A + "?639030000000000000")]
    public void The_version_is_appended_as_a_query_unless_it_is_empty(string version, string fetched)
    {
        loader.Download(A, null, null, version);
        Assert.Equal([fetched], fetcher.Urls);
    }

    [Fact]
    public void A_failed_fetch_answers_failure_and_logs_the_error_with_the_address()
    {
        var progress = new List<float>();
        loader.Download(A, Done("a"), (_, p, count) => progress.Add(p + count), "1");
        fetcher.Fetches[0].Fail("HTTP 500 Internal Server Error");
        session.Step(2);

        Assert.Equal(["a failed null"], calls);
        Assert.True(session.LoggedError("HTTP 500 Internal Server Error\n" + A));
        // Progress ends at 1 after a success, so a failed fetch must not report that value.
        Assert.DoesNotContain(1f, progress);
    }

    [Fact]
    public void A_fetch_without_progress_for_more_than_five_real_seconds_times_out_even_with_time_stopped()
    {
        GameTime.TimeScale = 0f;
        loader.Download(A, Done("a"), null);
        var fetch = fetcher.Fetches[0];
        session.Step(1, 0.2);
        // Ten frames of 0.49 seconds add 4.9 seconds after the first frame, just under the limit.
        // The next 0.2 make 5.1 and exceed it, and one more step lets the callback run.
        session.Step(10, 0.49);
        Assert.Empty(calls);

        session.Step(1, 0.2);
        session.Step();

        Assert.Equal(["a failed null"], calls);
        Assert.True(session.LoggedError(WWWLoader.TimeOutText + ",5," + A));
        Assert.True(fetch.Disposed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slow_fetch_whose_progress_keeps_moving_does_not_time_out(bool lengthKnown)
    {
        GameTime.TimeScale = 0f;
        var progress = new List<float>();
        loader.Download(A, Done("a"), (_, p, _) => progress.Add(p));
        var fetch = fetcher.Fetches[0];
        // Thirty frames of one second last six times the stall limit, but something moves in each.
        // With a known length both the progress and the byte count grow; without it just the byte
        // count does, so the loader must accept that as a sign of life.
        for (var i = 1; i <= 30; i++)
        {
            fetch.ReceivedBytes = i;
            if (lengthKnown)
            {
                fetch.Progress = i / 40f;
            }

            session.Step(1, 1);
        }

        fetch.Succeed([7]);
        session.Step(2);

        Assert.Equal(["a ok \u0007"], calls);
        // The fetch itself reported 30 / 40 = 0.75 at most, or nothing at all, so the final 1
        // comes with its completion.
        Assert.Equal(1f, progress[^1]);
        Assert.DoesNotContain(session.Engine.Logged(LogKind.Error), e => e.StartsWith(WWWLoader.TimeOutText, StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        // This caller throws from both its progress and its completion callback. Each failure is
        // logged on its own, and neither keeps the second caller from its answer.
        loader.Download(A, (_, _, _) => throw new InvalidOperationException("callback broke"), (_, _, _) => throw new InvalidOperationException("progress broke"));
        loader.Download(A, Done("second"), null);
        fetcher.Fetches[0].Succeed("x"u8.ToArray());
        session.Step(2);

        Assert.Equal(["second ok x"], calls);
        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Contains(errors, e => e.StartsWith("callback broke,", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("progress broke,", StringComparison.Ordinal));
    }

    [Fact]
    public void The_simple_forms_hand_over_bytes_or_text_and_do_nothing_without_a_callback()
    {
        string? text = "unset";
        byte[]? bytes = [9];
        // The cast picks the text overload, as a bare null would fit the byte form too. Without a
        // callback not even a fetch is started.
        loader.DownLoad(A, (Action<string?>?)null);
        Assert.Empty(fetcher.Fetches);

        loader.DownLoad(A, t => text = t);
        // The preset values "unset" and [9] prove that the callbacks ran: a failed fetch hands
        // over null and so replaces the bytes. The text body is not ASCII, which checks the UTF-8
        // decoding as well.
        loader.DownLoad(B, b => bytes = b, "3");
        fetcher.Of(A).Succeed("公告"u8.ToArray());
        session.Step(5);
        fetcher.Of(B + "?3").Fail("refused");
        session.Step(2);

        Assert.Equal("公告", text);
        Assert.Null(bytes);
    }


    /// <summary>
    /// Builds a completion callback that records the caller's name, the outcome and the body as
    /// UTF-8 text, or "null" without a body. The name makes the order of the callers visible.
    /// </summary>
    private Action<string, bool, byte[]?> Done(string name) =>
        (_, ok, body) => calls.Add(name + (ok ? " ok " : " failed ") + (body == null ? "null" : System.Text.Encoding.UTF8.GetString(body)));
}
