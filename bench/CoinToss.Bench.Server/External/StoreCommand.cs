using System.Diagnostics;
using System.Globalization;
using CoinToss.Server.Hosting;
using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Postgres;
using Npgsql;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// "store": score saves straight into the store, no HTTP and no RSA, all on one level with changing
/// points, so every save moves the level's count tree. Shows whether the store itself serialises
/// saves: the rate at 1 and at many saves at once, per provider. On PostgreSQL it also samples what
/// the database's backends wait on while the saves run.
/// </summary>
internal static class StoreCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Options(args);
        var seconds = options.Int("--seconds", 5);
        var postgres = options.Text("--postgres") ?? Environment.GetEnvironmentVariable("COINTOSS_TEST_POSTGRES");
        var providers = new List<string> { "SQLite" };
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            providers.Add("PostgreSQL");
        }

        foreach (var provider in providers)
        {
            var folder = Path.Combine(Path.GetTempPath(), "cointoss-store", Guid.NewGuid().ToString("N"));
            var backendOptions = new EmbeddedBackendOptions { DataDirectory = folder };
            string? schema = null;
            if (provider == "PostgreSQL")
            {
                schema = "ct_store_" + Guid.NewGuid().ToString("N")[..12];
                await ExecuteAsync(postgres!, $"CREATE SCHEMA {schema}").ConfigureAwait(false);
                backendOptions.Settings["Storage:Provider"] = "Postgres";
                backendOptions.Settings["Storage:ConnectionString"] =
                    new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, ApplicationName = schema }.ConnectionString;
            }

            try
            {
                await using var backend = await EmbeddedBackend.StartAsync(backendOptions).ConfigureAwait(false);
                using var http = new HttpClient();
                var client = new WireLoadClient(http, backend.BaseUrl, backend.ServerPublicKeys);
                var players = new List<PlayerIdentity>();
                for (var i = 0; i < 2000; i++)
                {
                    await client.ConnectAsync().ConfigureAwait(false);
                    players.Add(new PlayerIdentity(i + 1, "Guest" + (i + 1)));
                }

                var level = 100;
                foreach (var concurrency in new[] { 1, 16, 64 })
                {
                    // A fresh level per run: its players start from no score.
                    level++;
                    using var sampling = new CancellationTokenSource();
                    var waits = provider == "PostgreSQL" && concurrency > 1
                        ? SampleWaitsAsync(postgres!, schema!, sampling.Token)
                        : Task.FromResult(new Dictionary<string, int>());
                    var count = 0L;
                    var (units0, groups0) = GroupCommitter.Totals;
                    var until = Stopwatch.StartNew();
                    await Task.WhenAll(Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
                    {
                        var random = new Random(w);
                        var mine = players.Where(p => p.Id % concurrency == w).ToArray();
                        var saves = new int[mine.Length];
                        while (until.Elapsed.TotalSeconds < seconds)
                        {
                            // Each of the worker's own players beats its last score by up to 1,000 points:
                            // every save is accepted and moves the count tree, at points spread like a real level's.
                            var k = random.Next(mine.Length);
                            var points = (++saves[k] * 1000) + random.Next(1000);
                            await backend.Store.SaveLevelAsync(mine[k], level, points, null, 1, maxLevels: 1000).ConfigureAwait(false);
                            Interlocked.Increment(ref count);
                        }
                    })).ToArray()).ConfigureAwait(false);
                    await sampling.CancelAsync().ConfigureAwait(false);
                    var waited = await waits.ConfigureAwait(false);
                    var waitText = waited.Count == 0 ? "" : "  backends waiting on: " + WaitsText(waited);
                    var (units1, groups1) = GroupCommitter.Totals;
                    if (groups1 > groups0)
                    {
                        waitText = string.Create(CultureInfo.InvariantCulture, $"  {(double)(units1 - units0) / (groups1 - groups0):0.0} saves per commit;") + waitText;
                    }

                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{provider,-11} SaveLevelAsync, one level, {concurrency,3} at once: {count / until.Elapsed.TotalSeconds,8:0} /s{waitText}"));
                }
            }
            finally
            {
                if (schema is not null)
                {
                    await ExecuteAsync(postgres!, $"DROP SCHEMA {schema} CASCADE").ConfigureAwait(false);
                }

                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }

        return 0;
    }

    /// <summary>The five most seen wait states, with how many samples saw a backend in each.</summary>
    internal static string WaitsText(Dictionary<string, int> waits) =>
        string.Join(", ", waits.OrderByDescending(w => w.Value).Take(5).Select(w => $"{w.Key} {w.Value}"));

    /// <summary>Every 10 ms: what the active backends of <paramref name="application"/> wait on ("CPU" when on none).</summary>
    internal static async Task<Dictionary<string, int>> SampleWaitsAsync(string connectionString, string application, CancellationToken stop)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(CancellationToken.None).ConfigureAwait(false);
        await using var command = new NpgsqlCommand(
            "SELECT coalesce(wait_event_type || ':' || wait_event, 'CPU') FROM pg_stat_activity " +
            "WHERE application_name = @application AND state = 'active' AND pid <> pg_backend_pid()", connection);
        // Only our own backends: the database may serve others at the same time.
        command.Parameters.AddWithValue("application", application);
        while (!stop.IsCancellationRequested)
        {
            await using (var reader = await command.ExecuteReaderAsync(CancellationToken.None).ConfigureAwait(false))
            {
                while (await reader.ReadAsync(CancellationToken.None).ConfigureAwait(false))
                {
                    var name = reader.GetString(0);
                    counts[name] = counts.GetValueOrDefault(name) + 1;
                }
            }

            try
            {
                await Task.Delay(10, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }

        return counts;
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
