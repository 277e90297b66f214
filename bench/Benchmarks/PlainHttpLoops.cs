namespace Benchmarks;

/// <summary>The baseline of the fetch benchmarks: parallel loops, each fetching its share of the addresses in turn.</summary>
internal static class PlainHttpLoops
{
    /// <summary>
    /// Fetches every address once over <paramref name="loops"/> parallel loops; returns the bytes received. Each body
    /// goes to <paramref name="received"/> (with its address's index) before the loop fetches the next, when given.
    /// </summary>
    public static long Run(HttpClient client, string[] addresses, int loops, Func<int, byte[], Task>? received = null)
    {
        var tasks = new Task<long>[loops];
        for (var l = 0; l < loops; l++)
        {
            var start = l;
            tasks[l] = Task.Run(async () =>
            {
                long total = 0;
                for (var i = start; i < addresses.Length; i += loops)
                {
                    var body = await client.GetByteArrayAsync(addresses[i]).ConfigureAwait(false);
                    if (received != null)
                    {
                        await received(i, body).ConfigureAwait(false);
                    }

                    total += body.Length;
                }

                return total;
            });
        }

        Task.WaitAll(tasks);
        long sum = 0;
        foreach (var t in tasks)
        {
            sum += t.Result;
        }

        return sum;
    }
}
