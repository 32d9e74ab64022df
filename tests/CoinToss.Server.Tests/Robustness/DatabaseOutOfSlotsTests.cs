/*
 * Runs a server whose PostgreSQL traffic passes through a local relay, so the test can take the
 * database away and give it back while the server keeps running. A player connects, sends commands
 * while the relay refuses connections, then sends one more after it resumes. The case has its own
 * schema and data folder, both removed at the end.
 */
using CoinToss.Contract;
using CoinToss.Server.Hosting;
using CoinToss.Server.Tests.Support;
using Npgsql;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>A PostgreSQL with every connection slot taken refuses the server's new connections for a while: "try again", not a server error.</summary>
public sealed class DatabaseOutOfSlotsTests
{
    [SkippableFact]
    public async Task A_database_out_of_connection_slots_is_answered_try_again_and_served_again_once_it_has_room()
    {
        Providers.SkipUnlessAvailable(Providers.Postgres);
        var (schema, _) = await Providers.CreateSchemaAsync("ct_slots_");
        var data = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            var target = new NpgsqlConnectionStringBuilder(Providers.PostgresConnectionString);
            await using var relay = new DatabaseRelay(target.Host!, target.Port);
            // The same database and credentials, but with the relay's address; the search path
            // keeps the server's tables in this test's schema.
            var viaRelay = new NpgsqlConnectionStringBuilder(Providers.PostgresConnectionString) { Host = "127.0.0.1", Port = relay.Port, SearchPath = schema };
            var options = new EmbeddedBackendOptions { DataDirectory = data };
            options.Settings["Storage:Provider"] = "Postgres";
            options.Settings["Storage:ConnectionString"] = viaRelay.ConnectionString;
            await using var backend = await EmbeddedBackend.StartAsync(options);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var player = new WireClient(http, backend.BaseUrl, backend.ServerPublicKeys);
            Assert.StartsWith("ok|", await player.ConnectAsync(), StringComparison.Ordinal);

            relay.Fill();
            // The first may still meet a pooled connection the cut broke; the rest need new ones and are refused them.
            var replies = new List<string>();
            for (var i = 0; i < 3; i++)
            {
                // Replies are collected here and compared only after the relay has resumed and
                // answered once more.
                replies.Add(await player.CommandAsync(Commands.LevelsLoad, ""));
            }

            relay.Resume();
            var after = await player.CommandAsync(Commands.LevelsLoad, "");

            Assert.All(replies, reply => Assert.Equal("ERROR 503 TryAgain", reply));
            // A JSON object shows that the same backend recovered without a restart.
            Assert.StartsWith("{", after, StringComparison.Ordinal);
        }
        finally
        {
            // The relay, backend and client are declared inside the try, so they are disposed
            // before this runs and the server no longer uses the schema or the folder.
            await Providers.DropSchemaAsync(schema);
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
