/*
 * Checks a static pool of byte arrays kept in levels of 128 to 3072 bytes, 128 apart, through its
 * sizing rules, its recycling, its batch calls and its use by several threads. The pool is shared
 * static state, and the tests expect it uninitialised when they begin, so a test that needs levels
 * calls Init first. Before Init, Alloc gives arrays of the exact length and Free keeps nothing.
 * Returned arrays are followed by reference and by cached count, and rejected ones through the
 * errors the session's engine logs.
 */
using System.Collections.Concurrent;
using Base.Net;
using Engine;

namespace Framework.Tests.Net;

public sealed class NetBufferPoolTests : IDisposable
{
    /// <summary>
    /// Caps the waits on worker threads, so a deadlock in the pool fails the test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan bound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case runs in its own
    /// session, and assertions of exactly one logged error count from there.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// An expected length of -1 stands for null. Without Init the size is taken as is, and zero or
    /// less gives null. After Init it is rounded up to a multiple of 128 with 128 as the floor, so
    /// 3000 becomes 24 * 128 = 3072, while anything above 3072 gets its exact length.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 100)]
    [InlineData(false, 1, 1)]
    [InlineData(false, 0, -1)]
    [InlineData(false, -4, -1)]
    [InlineData(true, 1, 128)]
    [InlineData(true, 128, 128)]
    [InlineData(true, 129, 256)]
    [InlineData(true, 3000, 3072)]
    [InlineData(true, 3072, 3072)]
    [InlineData(true, 3073, 3073)]
    [InlineData(true, 100000, 100000)]
    [InlineData(true, 0, 128)]
    [InlineData(true, -4, 128)]
    public void Alloc_size_table(bool init, int size, int expectedLength)
    {
        if (init)
        {
            NetBufferPool.Init();
        }

        var buffer = NetBufferPool.Alloc(size);
        if (expectedLength < 0)
        {
            Assert.Null(buffer);
        }
        else
        {
            Assert.NotNull(buffer);
            Assert.Equal(expectedLength, buffer.Length);
        }
    }

    /// <summary>
    /// Here -1 is the pool's own answer for a size above the largest level. Before Init that
    /// maximum is 0, so 5 has no level and 0 maps to 0. After Init 2945, one past 23 * 128, lands
    /// on 3072.
    /// </summary>
    [Theory]
    [InlineData(false, 5, -1)]
    [InlineData(false, 0, 0)]
    [InlineData(true, -1, 128)]
    [InlineData(true, 0, 128)]
    [InlineData(true, 128, 128)]
    [InlineData(true, 129, 256)]
    [InlineData(true, 2945, 3072)]
    [InlineData(true, 3072, 3072)]
    [InlineData(true, 3073, -1)]
    public void Level_by_size_table(bool init, int size, int level)
    {
        if (init)
        {
            NetBufferPool.Init();
        }

        Assert.Equal(level, NetBufferPool._GetLevelBySize(size));
    }

    [Fact]
    public void Init_sets_the_sizes_once_and_seeds_each_level_with_one_buffer()
    {
        Assert.Equal((0, 0, 0), (NetBufferPool.minSize, NetBufferPool.maxSize, NetBufferPool.increase));
        NetBufferPool.Init();
        // Takes the only buffer seeded at level 128, leaving that level empty so that a refill by
        // the second Init would show.
        var first = NetBufferPool.Alloc(128);
        NetBufferPool.Init();
        Assert.Equal((128, 3072, 128), (NetBufferPool.minSize, NetBufferPool.maxSize, NetBufferPool.increase));
        for (var level = 256; level <= 3072; level += 128)
        {
            Assert.Equal(1, NetBufferPool.CachedCount(level));
        }

        // The second Init did not refill the level that was emptied.
        Assert.Equal(0, NetBufferPool.CachedCount(128));
        Assert.NotNull(first);
    }

    [Fact]
    public void A_level_keeps_15_buffers_first_in_first_out()
    {
        NetBufferPool.Init();
        // Removes the seeded buffer; otherwise it would be first in the queue and take one of the
        // 15 places.
        Assert.NotNull(NetBufferPool.Alloc(512));
        // One array more than a level keeps: the sixteenth finds the level full and is dropped.
        var given = new byte[16][];
        for (var i = 0; i < given.Length; i++)
        {
            given[i] = new byte[512];
            NetBufferPool.Free(given[i]);
        }

        Assert.Equal(15, NetBufferPool.CachedCount(512));
        for (var i = 0; i < 15; i++)
        {
            // A request for 400 rounds up to level 512, and getting the arrays back in the order
            // given proves first in, first out.
            Assert.Same(given[i], NetBufferPool.Alloc(400));
        }

        // The level is empty again, so this array must be new, and in particular not the dropped
        // sixteenth.
        var fresh = NetBufferPool.Alloc(512);
        Assert.NotNull(fresh);
        Assert.DoesNotContain(given, g => ReferenceEquals(g, fresh));
    }

    [Fact]
    public void A_buffer_comes_back_zero_filled()
    {
        NetBufferPool.Init();
        // 1000 rounds up to level 1024, whose single seeded buffer is taken here. After the Free
        // it is the only one cached, which is why the next Alloc must return the same array.
        var buffer = NetBufferPool.Alloc(1000)!;
        Array.Fill(buffer, (byte)0x5A);
        NetBufferPool.Free(buffer);

        var again = NetBufferPool.Alloc(1000)!;
        Assert.Same(buffer, again);
        Assert.All(again, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Runs_go_back_and_out_as_single_buffers_do()
    {
        NetBufferPool.Init();
        var wrong = new byte[200];
        // Slots 0 to 19 hold 128-byte arrays except two, leaving 18 good ones. With the seeded
        // buffer that makes 19 candidates for 15 places, so the run also overflows the level.
        var run = new byte[]?[22];
        for (var i = 0; i < 20; i++)
        {
            run[i] = new byte[128];
            Array.Fill(run[i]!, (byte)0x5A);
        }

        run[5] = null;
        run[9] = wrong;
        run[20] = new byte[3073];
        run[21] = new byte[256];
        var before256 = NetBufferPool.CachedCount(256);

        NetBufferPool.FreeMany(run);

        // FreeMany clears each slot of the run, including those whose array it refused, so the
        // caller keeps no reference to a pooled array.
        Assert.All(run, Assert.Null);
        Assert.Equal(NetBufferPool.maxCacheNum, NetBufferPool.CachedCount(128));
        Assert.Equal(before256 + 1, NetBufferPool.CachedCount(256));
        // Only the 200-byte array is reported, with the level it would round up to and then its
        // real length; the null and the 3073-byte array pass silently.
        Assert.StartsWith("归还的缓冲区长度不是key：256 200", Assert.Single(session.Engine.Logged(LogKind.Error)), StringComparison.Ordinal);

        // Twenty requests against 15 cached buffers: the level is drained and the other five must
        // be newly made. The checks below want all of them zeroed and no array given twice.
        var taken = new byte[]?[20];
        NetBufferPool.AllocMany(100, taken);
        Assert.Equal(0, NetBufferPool.CachedCount(128));
        Assert.All(taken, b => Assert.Equal(new byte[128], b));
        Assert.Equal(taken.Length, taken.Distinct(ReferenceEqualityComparer.Instance).Count());

        // Sizes above the largest level bypass the pool in a batch too, and keep their exact
        // length.
        var large = new byte[]?[2];
        NetBufferPool.AllocMany(5000, large);
        Assert.All(large, b => Assert.Equal(5000, b!.Length));
    }

    [Fact]
    public void A_wrongly_sized_buffer_is_logged_and_dropped()
    {
        NetBufferPool.Init();
        var before = NetBufferPool.CachedCount(256);
        var wrong = new byte[200];
        Array.Fill(wrong, (byte)7);
        NetBufferPool.Free(wrong);

        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Single(errors);
        Assert.StartsWith("归还的缓冲区长度不是key：256 200", errors[0], StringComparison.Ordinal);
        Assert.Equal(before, NetBufferPool.CachedCount(256));
        // The refused array still holds its bytes, so a buffer is not wiped unless the pool takes
        // it.
        Assert.All(wrong, b => Assert.Equal(7, b));
    }

    [Fact]
    public void Oversized_missing_empty_and_early_buffers_are_ignored_silently()
    {
        // Freed before Init, this array is not kept: the count of 1 below is the seeded buffer
        // alone.
        NetBufferPool.Free(new byte[128]);
        NetBufferPool.Init();
        Assert.Equal(1, NetBufferPool.CachedCount(128));

        NetBufferPool.Free(new byte[3073]);
        NetBufferPool.Free(null);
        NetBufferPool.Free(Array.Empty<byte>());
        Assert.Empty(session.Engine.Logged(LogKind.Error));
        Assert.Equal(1, NetBufferPool.CachedCount(128));
        Assert.Equal(1, NetBufferPool.CachedCount(3072));
    }

    [Fact]
    public void Threads_sharing_the_pool_never_hold_the_same_array()
    {
        NetBufferPool.Init();
        // Maps each array in use to its holder, compared by reference because different arrays may
        // have equal contents.
        var held = new ConcurrentDictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        var faults = new ConcurrentQueue<string>();
        const int threads = 8;
        const int rounds = 20000;
        using var startLine = new Barrier(threads);

        var workers = new Task[threads];
        for (var t = 0; t < threads; t++)
        {
            // Copied per iteration because the lambda would otherwise share the loop variable.
            // Starting at 1 keeps the marker byte distinct from the zeros a fresh buffer must
            // hold.
            var id = t + 1;
            workers[t] = Task.Factory.StartNew(
                () =>
                {
                    var random = new Random(id);
                    var mine = new List<byte[]>();
                    startLine.SignalAndWait(bound);
                    for (var round = 0; round < rounds; round++)
                    {
                        // Sizes run from 1 to 3199, so some requests exceed 3072 and are served
                        // outside the levels.
                        var buffer = NetBufferPool.Alloc(random.Next(1, 3200))!;
                        if (!held.TryAdd(buffer, id))
                        {
                            faults.Enqueue("an array was handed to two threads");
                        }

                        if (buffer.AsSpan().IndexOfAnyExcept((byte)0) >= 0)
                        {
                            faults.Enqueue("an array was handed out with bytes left in it");
                        }

                        buffer.AsSpan().Fill((byte)id);
                        mine.Add(buffer);

                        // Hold up to a few arrays at once, giving back the oldest after checking its marker.
                        if (mine.Count > 3 || random.Next(2) == 0)
                        {
                            var back = mine[0];
                            mine.RemoveAt(0);
                            if (back.AsSpan().IndexOfAnyExcept((byte)id) >= 0)
                            {
                                faults.Enqueue("another thread wrote into a held array");
                            }

                            // The entry must go before the Free: once the array is back in the
                            // pool another thread may receive it at once, and its TryAdd would
                            // then report a false fault.
                            held.TryRemove(back, out _);
                            NetBufferPool.Free(back);
                        }
                    }

                    foreach (var back in mine)
                    {
                        held.TryRemove(back, out _);
                        NetBufferPool.Free(back);
                    }
                },
                TaskCreationOptions.LongRunning);
        }

        Assert.True(Task.WaitAll(workers, bound));
        Assert.Empty(faults);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
        for (var level = 128; level <= 3072; level += 128)
        {
            Assert.InRange(NetBufferPool.CachedCount(level), 0, NetBufferPool.maxCacheNum);
        }
    }

    [Fact]
    public void Allocating_while_another_thread_initialises_sees_no_pool_or_the_whole_pool()
    {
        const int threads = 6;
        // The extra participant is the test thread, which calls Init only after the workers are
        // lined up.
        using var startLine = new Barrier(threads + 1);
        var faults = new ConcurrentQueue<string>();
        var workers = new Task[threads];
        for (var t = 0; t < threads; t++)
        {
            workers[t] = Task.Factory.StartNew(
                () =>
                {
                    startLine.SignalAndWait(bound);
                    for (var i = 0; i < 5000; i++)
                    {
                        var size = 1 + (i % 3072);
                        var buffer = NetBufferPool.Alloc(size);
                        // Rounds up to the level, for example 129 gives (129 + 127) / 128 * 128 =
                        // 256. Either this or the exact size is valid, depending on whether Alloc
                        // ran after or before Init; any other length would mean a half-built pool
                        // was seen.
                        var level = ((size + 127) / 128) * 128;
                        if (buffer == null || (buffer.Length != size && buffer.Length != level))
                        {
                            faults.Enqueue("unexpected length " + buffer?.Length + " for " + size);
                        }

                        // An array made at its exact size before Init may be returned after it and
                        // logged as wrongly sized, so this test makes no claim about the error
                        // log.
                        NetBufferPool.Free(buffer);
                    }
                },
                TaskCreationOptions.LongRunning);
        }

        startLine.SignalAndWait(bound);
        NetBufferPool.Init();
        Assert.True(Task.WaitAll(workers, bound));
        Assert.Empty(faults);
        Assert.Equal(128, NetBufferPool.minSize);
    }
}
