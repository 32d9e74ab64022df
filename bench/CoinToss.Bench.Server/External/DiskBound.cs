using System.Diagnostics;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// What the data folder's disk allows a durable write at the least: a small append and an fsync,
/// one after another, as a commit of one batch does to the WAL. A save waits for the fsync in
/// flight and then its own, so twice the p50 is the floor of its latency on this disk.
/// </summary>
internal static class DiskBound
{
    public const int AppendBytes = 4096;

    public static (double P50Ms, double P99Ms, int Syncs) AppendAndSync(string folder, TimeSpan time)
    {
        var path = Path.Combine(folder, "disk-bound-" + Guid.NewGuid().ToString("N") + ".tmp");
        var block = new byte[AppendBytes];
        var latencies = new List<double>();
        try
        {
            using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
            var offset = 0L;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < time)
            {
                var started = Stopwatch.GetTimestamp();
                RandomAccess.Write(handle, block, offset);
                RandomAccess.FlushToDisk(handle);
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                offset += AppendBytes;
            }
        }
        finally
        {
            File.Delete(path);
        }

        latencies.Sort();
        return (latencies[latencies.Count / 2], latencies[Math.Min(latencies.Count - 1, (int)(latencies.Count * 0.99))], latencies.Count);
    }
}
