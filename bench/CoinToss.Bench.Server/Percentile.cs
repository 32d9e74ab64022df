namespace CoinToss.Bench.Server;

/// <summary>Latency percentiles of the closed-loop figures, all read the same way.</summary>
internal static class Percentile
{
    /// <summary>
    /// The sample at fraction <paramref name="p"/> of <paramref name="sorted"/> (ascending), the rank rounded down;
    /// NaN when there are no samples.
    /// </summary>
    public static double Of(float[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
