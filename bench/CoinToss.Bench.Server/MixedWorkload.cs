/*
 * Drives the simulated players in parallel and turns their steps into latencies and error counts
 * per command. RunAsync connects the players first, then starts the clock and one loop per worker,
 * each writing to a tally of its own so that the hot path needs no lock. Beside them run a
 * progress line, fed by two shared counters, and an optional callback that marks the measured
 * time. When the loops have ended the tallies are merged into a MixedResult, which Print sorts and
 * formats.
 */
using System.Diagnostics;
using System.Globalization;

namespace CoinToss.Bench.Server;

/// <summary>Latencies and error replies of one command, gathered by one simulated player.</summary>
internal sealed class CommandTally
{
    public List<float> LatenciesMs { get; } = new(1 << 12);

    public Dictionary<string, long> Errors { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Has no lock: a tally belongs to one worker until all workers are done. Failed requests add a
    /// latency too, so the number of latencies is the number of requests.
    /// </summary>
    public void Add(double ms, string? error)
    {
        LatenciesMs.Add((float)ms);
        if (error is not null)
        {
            Errors[error] = Errors.GetValueOrDefault(error) + 1;
        }
    }
}

/// <summary>What a mixed run measured on one target, per command.</summary>
internal sealed record MixedResult(string Target, double Seconds, IReadOnlyDictionary<string, CommandTally> ByCommand, long[] RequestsByWorker)
{
    public long Requests => ByCommand.Values.Sum(t => (long)t.LatenciesMs.Count);

    public long Errors => ByCommand.Values.Sum(t => t.Errors.Values.Sum());
}

/// <summary>
/// Many simulated players against one base URL, each in a closed loop: it sends its next command
/// when the last is answered. The mix per step: re-Connect 10 %, Save 20 %, LevelSave 30 %,
/// RivalsLoad 20 %, one step of a tic-tac-toe game 20 % (GameNew, GamePlay or GameEnd; each worker
/// owns two players who play each other, so games always find their second player).
/// </summary>
internal static class MixedWorkload
{
    /// <summary>
    /// Has to contain every command a player step can return, because the tallies are looked up by
    /// it and a missing name would throw. The full names are needed since this field hides the
    /// contract's class of the same name.
    /// </summary>
    public static readonly string[] Commands = [CoinToss.Contract.Commands.Connect, CoinToss.Contract.Commands.Save, CoinToss.Contract.Commands.LevelSave, CoinToss.Contract.Commands.RivalsLoad, CoinToss.Contract.Commands.GameNew, CoinToss.Contract.Commands.GamePlay, CoinToss.Contract.Commands.GameEnd];

    /// <param name="clientOf">The client worker w talks through (several nodes: one client each).</param>
    /// <param name="measuring">Called with true when the measured time begins and with false when it ends.</param>
    public static async Task<MixedResult> RunAsync(
        string target, Func<int, WireLoadClient> clientOf, int workers, TimeSpan warmup, TimeSpan duration, int seed, Action<bool>? measuring = null)
    {
        var players = new MixedPlayer[workers];
        for (var w = 0; w < workers; w++)
        {
            // Players connect one by one before the clock starts, so these Connects are neither
            // timed nor counted. Each gets its own Random, which is not thread-safe, with a seed
            // that differs by worker.
            players[w] = await MixedPlayer.CreateAsync(clientOf(w), w, new Random(seed + w)).ConfigureAwait(false);
        }

        var tallies = new Dictionary<string, CommandTally>[workers];
        var total = 0L;
        var errors = 0L;
        var inWindow = false;
        var start = Stopwatch.GetTimestamp();
        // With 3 s of warm-up and 20 s of duration, counting starts 3 s after the start and new
        // steps stop at 23 s.
        var countFrom = start + (long)(warmup.TotalSeconds * Stopwatch.Frequency);
        var stopAt = countFrom + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        // Runs on timers of its own, so the callback comes close to the counted window but is not
        // tied to any request.
        var window = measuring is null ? Task.CompletedTask : Task.Run(async () =>
        {
            await Task.Delay(warmup).ConfigureAwait(false);
            measuring(true);
            await Task.Delay(duration).ConfigureAwait(false);
            measuring(false);
        });
        using var progressStop = new CancellationTokenSource();
        var progress = Task.Run(async () =>
        {
            var lastCount = 0L;
            var lastAt = Stopwatch.GetTimestamp();
            while (!progressStop.IsCancellationRequested)
            {
                try
                {
                    // The token ends the wait at once when the run is over, instead of after the
                    // rest of the second.
                    await Task.Delay(1000, progressStop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                var now = Stopwatch.GetTimestamp();
                var count = Interlocked.Read(ref total);
                // The rate of the last interval, not of the whole run, divided by the time that
                // really passed because a delay may overrun. These counts include the warm-up, so
                // they end higher than the result's.
                var rate = (count - lastCount) / ((now - lastAt) / (double)Stopwatch.Frequency);
                var phase = Volatile.Read(ref inWindow) ? "measuring" : "warm-up";
                Console.Error.Write(string.Create(CultureInfo.InvariantCulture,
                    $"\r  {target}: {(now - start) / (double)Stopwatch.Frequency,5:0}s {phase,-9} {rate,8:0} req/s  {count,9} requests  {Interlocked.Read(ref errors),6} errors   "));
                (lastCount, lastAt) = (count, now);
            }
        });

        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // A tally for every command up front, so one that was never drawn still shows up with
            // zero requests.
            var mine = Commands.ToDictionary(c => c, _ => new CommandTally(), StringComparer.Ordinal);
            tallies[w] = mine;
            var player = players[w];
            while (true)
            {
                var started = Stopwatch.GetTimestamp();
                // Checked only between steps: a request under way at the end is still awaited and
                // counted.
                if (started >= stopAt)
                {
                    break;
                }

                var (command, error) = await player.StepAsync().ConfigureAwait(false);
                var ended = Stopwatch.GetTimestamp();
                Interlocked.Increment(ref total);
                if (error is not null)
                {
                    Interlocked.Increment(ref errors);
                }

                // The start time decides: a request sent at 2.99 s and answered at 3.05 s belongs
                // to a 3 s warm-up and is left out.
                if (started >= countFrom)
                {
                    Volatile.Write(ref inWindow, true);
                    mine[command].Add((ended - started) * 1000.0 / Stopwatch.Frequency, error);
                }
            }
        }))).ConfigureAwait(false);
        // Waits until the callback has had its closing false, so the caller gets the result only
        // after the window is closed.
        await window.ConfigureAwait(false);
        await progressStop.CancelAsync().ConfigureAwait(false);
        // The progress task must be finished before the line break below, or it could still write
        // over the output that follows.
        await progress.ConfigureAwait(false);
        Console.Error.WriteLine();

        // Safe to read without locks only here, after all worker tasks have completed.
        var merged = Commands.ToDictionary(c => c, _ => new CommandTally(), StringComparer.Ordinal);
        foreach (var byCommand in tallies)
        {
            foreach (var (command, tally) in byCommand)
            {
                merged[command].LatenciesMs.AddRange(tally.LatenciesMs);
                foreach (var (reason, n) in tally.Errors)
                {
                    merged[command].Errors[reason] = merged[command].Errors.GetValueOrDefault(reason) + n;
                }
            }
        }

        // Index w is worker w, so a caller that gave workers different clients can split the
        // counts by client.
        var byWorker = tallies.Select(t => t.Values.Sum(c => (long)c.LatenciesMs.Count)).ToArray();
        return new MixedResult(target, duration.TotalSeconds, merged, byWorker);
    }

    public static void Print(MixedResult result)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{result.Target}: {result.Requests / result.Seconds:0} req/s in all, {result.Errors} errors"));
        foreach (var (command, tally) in result.ByCommand)
        {
            // Percentiles need sorted values; sorting a copy leaves the result's own list as it
            // was.
            var sorted = tally.LatenciesMs.ToArray();
            Array.Sort(sorted);
            var errorText = tally.Errors.Count == 0 ? "" : "  (" + string.Join(", ", tally.Errors.Select(e => $"{e.Key} x{e.Value}")) + ")";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {command,-11} {sorted.Length / result.Seconds,8:0} req/s  p50 {Percentile.Of(sorted, 0.50),7:0.00} ms  p99 {Percentile.Of(sorted, 0.99),7:0.00} ms  errors {tally.Errors.Values.Sum(),5}{errorText}"));
        }
    }
}
