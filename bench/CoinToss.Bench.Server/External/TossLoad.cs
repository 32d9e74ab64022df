using System.Diagnostics;
using System.Globalization;
using CoinToss.Contract;

namespace CoinToss.Bench.Server.External;

/// <summary>One command's share of a closed-loop figure: replies per second and latency as the client saw it.</summary>
internal sealed record StepResult(string Command, long Requests, long Failures, double PerSecond, double P50Ms, double P99Ms);

/// <summary>A closed-loop figure: loops per second, each command's part, and what the server process spent per loop.</summary>
/// <param name="DbCpuMsPerLoop">PostgreSQL's processes' CPU per loop (see <see cref="DatabaseCpu"/>); null on SQLite.</param>
internal sealed record LoopFigure(string Name, long Loops, double Seconds, IReadOnlyList<StepResult> Steps, double ServerCores, double CpuMsPerLoop, double? DbCpuMsPerLoop)
{
    public double LoopsPerSecond => Loops / Seconds;
}

/// <summary>
/// Commit–reveal under load. Bodies cannot be made beforehand (each reveal answers the commitment just issued,
/// once, in counter order), so simulated players run closed loops over HTTP from this process: commit, reveal,
/// and in the mixed figure a LevelSave of the best streak after each toss (its body encrypted once per player and
/// replayed, as the wrk figures replay theirs). The server's CPU per toss comes from /proc, whatever the load
/// generator costs; throughput is bounded by the generator as well as by the server.
/// </summary>
internal static class TossLoad
{
    public const string Toss = "toss (commit + reveal)";
    public const string Mixed = "mixed (commit, reveal, LevelSave)";

    public static async Task<IReadOnlyList<LoopFigure>> MeasureAsync(ServerProcess server, DatabaseCpu? database, IReadOnlyList<string> serverKeys, int players, TimeSpan warmup, TimeSpan duration)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players, UseProxy = false });
        var client = new WireLoadClient(http, server.BaseUrl, serverKeys);
        var sessions = new (WireLoadClient.Session Session, byte[] StreakSave)[players];
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var session = await client.ConnectAsync().ConfigureAwait(false);
            // A streak of 1: proven by any one reveal, so every loop's save is accepted and written again.
            var json = "{\"id\":" + ReservedLevels.VerifiedStreak.ToString(CultureInfo.InvariantCulture) + ",\"playerName\":null,\"points\":1,\"date\":\"0001-01-01T00:00:00\",\"state\":null}";
            sessions[i] = (session, WireLoadClient.Form(("t", session.SessionToken), ("c", Commands.LevelSave), ("d", client.Encrypt(json, session.ServerKey))));
        }).ConfigureAwait(false);

        var figures = new List<LoopFigure>();
        foreach (var (name, save) in new[] { (Toss, false), (Mixed, true) })
        {
            await RunAsync(server, null, client, sessions, name, save, warmup).ConfigureAwait(false);
            figures.Add(await RunAsync(server, database, client, sessions, name, save, duration).ConfigureAwait(false));
        }

        return figures;
    }

    private static async Task<LoopFigure> RunAsync(
        ServerProcess server, DatabaseCpu? database, WireLoadClient client, (WireLoadClient.Session Session, byte[] StreakSave)[] sessions, string name, bool save, TimeSpan duration)
    {
        string[] commands = save ? [Commands.TossCommit, Commands.TossReveal, Commands.LevelSave] : [Commands.TossCommit, Commands.TossReveal];
        var latencies = commands.Select(_ => new List<float>[sessions.Length]).ToArray();
        var failures = new long[commands.Length];
        var loops = 0L;
        var dbBefore = database is null ? null : await database.SampleAsync().ConfigureAwait(false);
        var cpuBefore = server.CpuTime();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(sessions.Select((player, w) => Task.Run(async () =>
        {
            var samples = commands.Select(_ => new List<float>(1 << 14)).ToArray();
            for (var i = 0; i < samples.Length; i++)
            {
                latencies[i][w] = samples[i];
            }

            var commitBody = WireLoadClient.Form(("t", player.Session.SessionToken), ("c", Commands.TossCommit), ("v", ""));
            while (clock.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                var commit = (await client.PostAsync(Commands.TossCommit, commitBody).ConfigureAwait(false)).Split('|');
                var committed = Stopwatch.GetTimestamp();
                samples[0].Add(Ms(started, committed));
                if (commit.Length != 4)
                {
                    Interlocked.Increment(ref failures[0]);
                    continue;
                }

                var reveal = await client.PostAsync(Commands.TossReveal, WireLoadClient.Form(
                    ("t", player.Session.SessionToken), ("c", Commands.TossReveal),
                    ("v", commit[0] + "," + commit[1] + ",heads,00ff13a7c4d2e9b1,code=AAAAAAAAAAAAAAAA"))).ConfigureAwait(false);
                var revealed = Stopwatch.GetTimestamp();
                samples[1].Add(Ms(committed, revealed));
                if (reveal.Split('|').Length != 5)
                {
                    Interlocked.Increment(ref failures[1]);
                }

                if (save)
                {
                    var saved = await client.PostAsync(Commands.LevelSave, player.StreakSave).ConfigureAwait(false);
                    samples[2].Add(Ms(revealed, Stopwatch.GetTimestamp()));
                    if (!saved.StartsWith("{\"levelId\"", StringComparison.Ordinal))
                    {
                        Interlocked.Increment(ref failures[2]);
                    }
                }

                Interlocked.Increment(ref loops);
            }
        }))).ConfigureAwait(false);
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = (server.CpuTime() - cpuBefore).TotalMilliseconds;
        double? dbPerLoop = database is null ? null
            : DatabaseCpu.Between(dbBefore!, await database.SampleAsync().ConfigureAwait(false)) * 1000 / Math.Max(1, loops);
        var steps = commands.Select((command, i) =>
        {
            var all = latencies[i].SelectMany(l => l).ToArray();
            Array.Sort(all);
            return new StepResult(command, all.Length, failures[i], all.Length / seconds, Percentile.Of(all, 0.50), Percentile.Of(all, 0.99));
        }).ToArray();
        return new LoopFigure(name, loops, seconds, steps, cpu / 1000 / seconds, cpu / Math.Max(1, loops), dbPerLoop);
    }

    private static float Ms(long from, long to) => (float)((to - from) * 1000.0 / Stopwatch.Frequency);
}
