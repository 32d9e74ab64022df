/*
 * Creates a fresh PostgreSQL schema and key directory, starts pinned server processes on them, and
 * drives the same player load first at one node, then at as many nodes as there are core sets. The
 * steps share one schema, one key ring and a growing list of nodes, so the node from the first run
 * also serves in the second. MixedWorkload calls back when counting starts and stops, and those
 * calls bracket the CPU readings and the sampling of database waits. Nodes, core pinning, schema
 * and directory are released before any result is printed.
 */
using System.Globalization;
using CoinToss.Server.Crypto;
using Npgsql;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// "nodes": do nodes scale? The mixed player load against one node pinned to its own cores, then
/// against three nodes pinned to three such core sets, all over one PostgreSQL database. This
/// process (the load) runs on whatever cores it was given (start it under taskset on the others);
/// players are spread over the nodes round-robin, with no balancer in between.
/// Prints req/s, per-command latency, each node's cores used and its CPU time per 1,000 commands.
/// </summary>
internal static class NodesCommand
{
    /// <summary>
    /// Returns 0 when every run finished without errors, 1 when any request failed, and 2 when the
    /// database cores are refused. A missing connection string throws instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Options(args);
        var seconds = options.Int("--seconds", 20);
        var players = options.Int("--players", 256);
        var coreSets = (options.Text("--node-cores") ?? "0-2,3-5,6-8").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var postgres = options.Text("--postgres") ?? Environment.GetEnvironmentVariable("COINTOSS_TEST_POSTGRES")
            ?? throw new InvalidOperationException("nodes needs PostgreSQL: --postgres CONNECTION or COINTOSS_TEST_POSTGRES");
        var databaseCores = options.Text("--database-cores");
        // Checked before anything is created, so this refusal has nothing to clean up.
        if (databaseCores is not null && CoreList.Overlap(databaseCores, [.. coreSets]) is { } shared)
        {
            Console.Error.WriteLine($"--database-cores {databaseCores} shares core {shared} with --node-cores");
            return 2;
        }

        postgres = LoopbackTls.Choose(postgres, options, out var tls);
        Console.WriteLine(tls);
        var root = Path.Combine(Path.GetTempPath(), "cointoss-nodes", Guid.NewGuid().ToString("N"));
        var dataDirectory = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        // The keys must exist before a node starts: every node gets this same data directory, and
        // the clients are built with the public keys read here.
        var keys = KeyRing.LoadOrCreate(dataDirectory);
        // Twelve hex digits keep concurrent runs apart, and the name holds only lowercase letters,
        // digits and underscores, so it can stand unquoted in the SQL text.
        var schema = "ct_nodes_" + Guid.NewGuid().ToString("N")[..12];
        await ExecuteAsync(postgres, $"CREATE SCHEMA {schema}").ConfigureAwait(false);
        // The double underscore is .NET's environment form of a section separator, giving
        // Storage:Provider. SearchPath sends unqualified table names to this run's schema, and the
        // application name labels the nodes' sessions with it.
        var environment = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Storage__Provider"] = "Postgres",
            ["Storage__ConnectionString"] = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, ApplicationName = schema }.ConnectionString,
        };
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Nodes: mixed load of {players} players, {seconds} s after 3 s warm-up; node cores {string.Join(" | ", coreSets)}; " +
            $"this load process on cores {Affinity()}; PostgreSQL {(databaseCores is null ? "unpinned" : "on cores " + databaseCores)}"));
        DatabaseCores? databasePinned = null;
        if (databaseCores is not null)
        {
            try
            {
                databasePinned = await DatabaseCores.PinAsync(postgres, databaseCores).ConfigureAwait(false);
            }
            catch (InvalidOperationException cannot)
            {
                // The finally block below does not cover this step yet, so the schema is dropped
                // here.
                await ExecuteAsync(postgres, $"DROP SCHEMA {schema} CASCADE").ConfigureAwait(false);
                Console.Error.WriteLine(cannot.Message);
                return 2;
            }
        }

        var nodes = new List<ServerProcess>();
        var results = new List<(int Nodes, MixedResult Result, double[] CpuSeconds, string Waits)>();
        try
        {
            // One client serves all players. With a single node they all meet at one server, so
            // the limit is twice their number (512 for 256 players), and connections never expire
            // by age during a run.
            using var http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = players * 2,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
                UseProxy = false,
            })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };
            // With one core set both counts are 1, and Distinct leaves a single run.
            foreach (var count in new[] { 1, coreSets.Length }.Distinct())
            {
                while (nodes.Count < count)
                {
                    nodes.Add(await ServerProcess.StartAsync(
                        dataDirectory, Path.Combine(root, $"node{nodes.Count + 1}.log"), coreSets[nodes.Count], environment).ConfigureAwait(false));
                }

                // Client order follows node order, so worker w reaches node w % count: with three
                // nodes, worker 4 uses the second.
                var clients = nodes.Select(n => new WireLoadClient(http, n.BaseUrl, keys.ServerPublicKeys)).ToArray();
                var before = new TimeSpan[count];
                var cpu = new double[count];
                using var sampling = new CancellationTokenSource();
                Task<Dictionary<string, int>>? waits = null;
                var result = await MixedWorkload.RunAsync(
                    $"{count} node(s)", w => clients[w % count], players, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(seconds), 20261224,
                    starting =>
                    {
                        for (var i = 0; i < count; i++)
                        {
                            if (starting)
                            {
                                before[i] = nodes[i].CpuTime();
                            }
                            else
                            {
                                // Turns the earlier reading into CPU seconds spent in between: 12
                                // s before and 57 s after gives 45.
                                cpu[i] = (nodes[i].CpuTime() - before[i]).TotalSeconds;
                            }
                        }

                        if (starting)
                        {
                            // What the database's busy backends wait on: when the nodes idle, this says why.
                            waits = StoreCommand.SampleWaitsAsync(postgres, schema, sampling.Token);
                        }
                        else
                        {
                            sampling.Cancel();
                        }
                    }).ConfigureAwait(false);
                // The sampling was cancelled in the callback, which must come before this wait.
                // The task is null if the callback never signalled a start.
                var waited = waits is null ? [] : await waits.ConfigureAwait(false);
                results.Add((count, result, cpu, StoreCommand.WaitsText(waited)));
            }
        }
        finally
        {
            // Nodes stop first, because they still use the schema and write logs under the
            // directory that are removed next.
            foreach (var node in nodes)
            {
                await node.DisposeAsync().ConfigureAwait(false);
            }

            databasePinned?.Dispose();
            await ExecuteAsync(postgres, $"DROP SCHEMA {schema} CASCADE").ConfigureAwait(false);
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine();
        foreach (var (count, result, cpu, waits) in results)
        {
            MixedWorkload.Print(result);
            Console.WriteLine("  PostgreSQL backends (samples every 10 ms): " + waits);
            for (var i = 0; i < count; i++)
            {
                // Repeats the routing rule above, so both must change together. For the second of
                // three nodes it sums workers 1, 4, 7 and so on.
                var served = result.RequestsByWorker.Where((_, w) => w % count == i).Sum();
                // 45 CPU seconds over 20 s is 2.25 cores busy; over 60,000 commands it is 0.750
                // per 1,000. Max avoids dividing by zero when a node served nothing.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  node {i + 1} (cores {coreSets[i]}): {served / result.Seconds:0} req/s, {cpu[i] / result.Seconds:0.00} cores busy, " +
                    $"{cpu[i] / Math.Max(1, served) * 1000:0.000} CPU-s per 1,000 commands"));
            }
        }

        // Both runs ask for the same duration, so request totals stand in for rates: 50,000
        // against 20,000 prints 2.50. The goal is only printed and does not affect the exit code.
        if (results.Count == 2)
        {
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{results[1].Nodes} nodes / 1 node = {results[1].Result.Requests / (double)Math.Max(1, results[0].Result.Requests):0.00} (goal >= 2.5)"));
        }

        return results.Sum(r => r.Result.Errors) == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads the kernel's list of cores this process may use, such as "9-15". Without a readable
    /// /proc, or without that line, it answers "any".
    /// </summary>
    private static string Affinity()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
            return line?["Cpus_allowed_list:".Length..].Trim() ?? "any";
        }
        catch (IOException)
        {
            return "any";
        }
    }

    /// <summary>
    /// Opens its own connection for each call and runs the text as given, without parameters.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
