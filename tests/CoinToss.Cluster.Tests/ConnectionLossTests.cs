/*
 * Runs one node process on PostgreSQL, lets eight players save without pause, and ends the node's
 * database sessions three times from a separate connection. Each worker resends a save while it is
 * told to try again and sorts the final reply into stored or other. Once the workers have stopped,
 * the test looks at the replies, the node's output and the stored data.
 */
using System.Text.Json.Nodes;
using CoinToss.Cluster.Tests.Support;
using Npgsql;
using Xunit.Abstractions;

namespace CoinToss.Cluster.Tests;

public sealed class ConnectionLossTests(ITestOutputHelper output)
{
    private const int Players = 8;

    /// <summary>
    /// PostgreSQL ends every connection of a node (as a restart or failover of the database does)
    /// while its players save. The commands caught in it are answered "ERROR 503 TryAgain", never a
    /// server error; their retries are stored, and the same node process carries on.
    /// </summary>
    [SkippableFact]
    public async Task A_node_answers_try_again_when_its_database_connections_break_and_recovers_by_itself()
    {
        await using var data = await NodeData.CreateAsync(Providers.Postgres);
        // A name unique to this run lets the query below find this node's sessions in
        // pg_stat_activity and leave those of other programs on the same server alone.
        var applicationName = "cointoss-loss-" + Guid.NewGuid().ToString("N")[..8];
        var settings = new Dictionary<string, string>(data.Settings)
        {
            ["Storage:ConnectionString"] = data.PostgresConnectionString + ";Application Name=" + applicationName,
        };
        await using var node = await ServerProcess.StartAsync(data.Directory, settings);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var keys = data.ServerKeys();
        var players = new List<WireClient>();
        for (var i = 0; i < Players; i++)
        {
            var client = new WireClient(http, node.BaseUrl, keys);
            Assert.StartsWith("ok|", await client.ConnectAsync(), StringComparison.Ordinal);
            players.Add(client);
        }

        var tryAgain = 0;
        var stored = 0;
        var others = new List<string>();
        using var stop = new CancellationTokenSource();
        var workers = players.Select((player, seed) => Task.Run(async () =>
        {
            // The stop signal is looked at only between saves, so a worker first brings its
            // current save to a final answer.
            for (var step = 1; !stop.IsCancellationRequested; step++)
            {
                // Even and odd seeds share levels 1 and 2, so several players save the same level
                // number at once. Seeds run from 0 to 7, below the step of 10, so no two saves
                // carry the same value: step 3 of seed 5 sends 35.
                var reply = await player.LevelSaveAsync(1 + (seed % 2), (step * 10) + seed);
                while (reply == RetryUntilAnswered.TryAgain)
                {
                    Interlocked.Increment(ref tryAgain);
                    reply = await player.LevelSaveAsync(1 + (seed % 2), (step * 10) + seed);
                }

                // Only a reply whose level_data has id 0 counts as stored. A missing field
                // compares as false and lands in the other list, while text that is not JSON
                // throws and surfaces when the workers are awaited.
                if ((int?)JsonNode.Parse(reply)?["level_data"]?["id"] == 0)
                {
                    Interlocked.Increment(ref stored);
                }
                else
                {
                    // The workers run in parallel and List is not thread-safe; the plain counters
                    // get by with Interlocked.
                    lock (others)
                    {
                        others.Add(reply);
                    }
                }
            }
        })).ToList();

        // Uses the connection string without the application name, so the query does not end its
        // own session.
        await using var admin = new NpgsqlConnection(data.PostgresConnectionString);
        await admin.OpenAsync();
        for (var round = 0; round < 3; round++)
        {
            // The pause lets the node open connections again and saves get through, so that each
            // round has sessions to end.
            await Task.Delay(700);
            // A role may end its own sessions: no superuser needed.
            await using var terminate = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @name", admin);
            terminate.Parameters.AddWithValue("name", applicationName);
            // count takes in every row whose result is not null, so this is the number of sessions
            // found. Zero would mean that the round broke nothing and proved nothing.
            Assert.True((long)(await terminate.ExecuteScalarAsync())! > 0, "the node held no connection to end");
        }

        await Task.Delay(700);
        var storedBeforeStop = Volatile.Read(ref stored);
        await stop.CancelAsync();
        // Awaited before the checks: it rethrows a worker's exception, and afterwards nobody
        // writes to the list, so it can be read without the lock.
        await Task.WhenAll(workers);

        Assert.Empty(others);
        Assert.False(node.HasExited, "the node stopped:\n" + node.Tail);
        // Guards against an empty success: if no save had met a broken connection, the other
        // checks would say nothing about recovery.
        Assert.True(tryAgain > 0, "no command was caught by the broken connections");
        Assert.DoesNotContain("ServerError", node.Tail, StringComparison.Ordinal);
        Assert.Empty(await StoreCheck.HalfWrittenAsync(data));
        output.WriteLine($"connection loss: 3 rounds of ended connections, {tryAgain} commands answered TryAgain and stored when sent again, {storedBeforeStop} saves stored, no server error");
    }
}
