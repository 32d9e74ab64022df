using System.Diagnostics;

namespace CoinToss.Bench.Server;

/// <summary>Throughput and latency of one kind of request under a fixed number of concurrent clients.</summary>
internal sealed record LoadResult(string Name, long Requests, long Failures, double Seconds, double P50Ms, double P99Ms)
{
    public double PerSecond => Requests / Seconds;
}

/// <summary>Runs workers in closed loops for a bounded time: each sends its next request when the last one is answered.</summary>
internal static class LoadRunner
{
    /// <param name="request">Sends request number i of worker w; returns false when the reply was not the expected one.</param>
    public static async Task<LoadResult> RunAsync(string name, int workers, TimeSpan warmup, TimeSpan duration, Func<int, long, Task<bool>> request)
    {
        var latencies = new List<float>[workers];
        var failures = new long[workers];
        var counted = false;
        var stopAt = Stopwatch.GetTimestamp() + (long)((warmup + duration).TotalSeconds * Stopwatch.Frequency);
        var countFrom = Stopwatch.GetTimestamp() + (long)(warmup.TotalSeconds * Stopwatch.Frequency);
        long measuredStart = 0;
        var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var samples = new List<float>(1 << 16);
            latencies[w] = samples;
            for (long i = 0; ; i++)
            {
                var started = Stopwatch.GetTimestamp();
                if (started >= stopAt)
                {
                    break;
                }

                var ok = await request(w, i);
                var ended = Stopwatch.GetTimestamp();
                if (started >= countFrom)
                {
                    if (!Volatile.Read(ref counted))
                    {
                        Volatile.Write(ref counted, true);
                        Interlocked.CompareExchange(ref measuredStart, countFrom, 0);
                    }

                    samples.Add((float)((ended - started) * 1000.0 / Stopwatch.Frequency));
                    if (!ok)
                    {
                        failures[w]++;
                    }
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var seconds = duration.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new LoadResult(name, all.Length, failures.Sum(), seconds, Percentile.Of(all, 0.50), Percentile.Of(all, 0.99));
    }
}
