using System.Globalization;
using CoinToss.App.Fairness;

namespace CoinToss.Bench;

/// <summary>
/// The fairness audit's speed: the same drawn tosses on one worker and on every worker the audit uses, with the
/// memory allocated per toss once warm, and the figures the audit prints.
/// </summary>
internal static class AuditBench
{
    public static void Run(int tosses, int seed, TextWriter output)
    {
        // Warm-up: the JIT and the first worlds, so neither run pays for them.
        Measure(200, seed, 2);

        var (alone, aloneBytes, aloneWarm, _) = Measure(tosses, seed, 1);
        var workers = AuditRun.DefaultWorkers;
        var (shared, sharedBytes, sharedWarm, figures) = Measure(tosses, seed, workers);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"audit of {tosses} tosses (seed {seed}): one thread {alone:0.00} s ({tosses / alone:0} tosses/s), {workers} threads {shared:0.00} s ({tosses / shared:0} tosses/s), {alone / shared:0.0}× faster, {shared / alone:0.000} of the one-thread time"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  allocated per toss once warm: one thread {PerToss(aloneWarm)}, {workers} threads {PerToss(sharedWarm)}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  allocated in all, per toss: {aloneBytes / (double)tosses:0} bytes on one thread, {sharedBytes / (double)tosses:0} bytes on {workers} (each worker's world and pools, the results, the threads)"));
        foreach (var line in figures.Lines())
        {
            output.WriteLine("  " + line);
        }
    }

    /// <summary>Bytes per warm toss, and how many warm tosses allocated at all (a pool or a contact set growing to a new most).</summary>
    private static string PerToss((long Bytes, int Tosses, int Allocating) warm) =>
        warm.Tosses == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{warm.Bytes / (double)warm.Tosses:0.##} B ({warm.Allocating} of {warm.Tosses} tosses allocated anything)");

    private static (double Seconds, long Bytes, (long Bytes, int Tosses, int Allocating) Warm, AuditFigures Figures) Measure(int tosses, int seed, int workers)
    {
        GC.Collect();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var run = new AuditRun(tosses, seed, workers);
        run.Start();
        run.Wait();
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        if (run.Failure is { } failure)
        {
            throw new InvalidOperationException("The audit failed.", failure);
        }

        return (run.Seconds, bytes, run.WarmAllocation, run.Figures());
    }
}
