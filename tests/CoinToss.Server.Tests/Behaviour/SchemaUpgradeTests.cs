/*
 * Checks how the server treats a SQLite database whose schema version differs from its own. Each
 * test starts and stops a backend to create a current database, edits that file with raw SQL until
 * it looks like another version, then starts a second backend on the same folder. Where the
 * upgrade should succeed, real commands are posted to prove the server works, and the file is read
 * again after the backend has stopped. The per-test folder is the only state the steps share.
 */
using CoinToss.Server.Hosting;
using Microsoft.Data.Sqlite;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>A database made by an older server starts under this one; one from a newer server is refused.</summary>
public sealed class SchemaUpgradeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives each test its own
    /// database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Pooling is off so that disposing a connection really closes the file; a pooled handle could
    /// keep Dispose from deleting the folder on Windows.
    /// </summary>
    private string Database => "Data Source=" + Path.Combine(_folder, "cointoss.db") + ";Pooling=False";

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_version_1_database_gains_the_count_tree_additions_table_and_the_present_version()
    {
        // Starting and disposing at once leaves a complete, current database on disk, which the
        // statements below then take back to the older shape.
        await (await EmbeddedBackend.StartAsync(_folder)).DisposeAsync();
        // What a version 1 server left: no additions table.
        Execute("DROP TABLE score_bucket_changes", "UPDATE meta SET value = '1' WHERE key = 'schema_version'");

        // The inner block stops the backend before the version and tables are read, so the
        // assertions see what was left on disk.
        await using (var backend = await EmbeddedBackend.StartAsync(_folder))
        {
            using var http = new HttpClient();
            using var content = new FormUrlEncodedContent([new("i", "0"), new("c", Commands.Connect), new("v", "SampleGame")]);
            using var reply = await http.PostAsync(new Uri(backend.BaseUrl, Commands.Connect), content);
            Assert.StartsWith("ok|", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        Assert.Equal("4", Scalar("SELECT value FROM meta WHERE key = 'schema_version'"));
        Assert.Equal(1L, Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'score_bucket_changes'"));
    }

    [Fact]
    public async Task A_version_2_database_keeps_its_scores_and_gains_the_toss_tables_and_the_present_version()
    {
        await (await EmbeddedBackend.StartAsync(_folder)).DisposeAsync();
        // What a version 2 server left: a player with a score, no toss tables.
        Execute(
            "DROP TABLE toss_commitments", "DROP TABLE toss_players", "DROP TABLE world_coin", "DROP TABLE world_coin_changes",
            "INSERT INTO players (token_hash, name, created_ms) VALUES (x'01', 'Guest1', 0)",
            "INSERT INTO scores (player_id, level_id, points, saved_ms) VALUES (1, 3, 77, 0)",
            "UPDATE meta SET value = '2' WHERE key = 'schema_version'");

        await using (var backend = await EmbeddedBackend.StartAsync(_folder))
        {
            using var http = new HttpClient();
            using var content = new FormUrlEncodedContent([new("i", "0"), new("c", Commands.Connect), new("v", "SampleGame")]);
            using var reply = await http.PostAsync(new Uri(backend.BaseUrl, Commands.Connect), content);
            var fields = (await reply.Content.ReadAsStringAsync()).Split('|');
            // The connect reply is split on pipes and its third field is the session token, which
            // later commands send as t.
            using var commit = new FormUrlEncodedContent([new("t", fields[2]), new("c", Commands.TossCommit), new("v", "")]);
            using var committed = await http.PostAsync(new Uri(backend.BaseUrl, Commands.TossCommit), commit);
            // Four fields mean a commitment was issued, which needs the recreated toss tables.
            Assert.Equal(4, (await committed.Content.ReadAsStringAsync()).Split('|').Length);
        }

        Assert.Equal("4", Scalar("SELECT value FROM meta WHERE key = 'schema_version'"));
        // The 77 points inserted before the upgrade must still be there, so the migration may add
        // tables but not rebuild scores.
        Assert.Equal(77L, Scalar("SELECT points FROM scores WHERE player_id = 1 AND level_id = 3"));
        Assert.Equal(1L, Scalar("SELECT count(*) FROM toss_commitments"));
    }

    [Fact]
    public async Task A_version_3_database_keeps_its_toss_players_and_gains_their_run_so_a_reveal_proves_a_streak()
    {
        await (await EmbeddedBackend.StartAsync(_folder)).DisposeAsync();
        // What a version 3 server left: toss_players without the run columns, a player who revealed counter 2 of 2.
        Execute(
            "DROP TABLE toss_players",
            "CREATE TABLE toss_players (player_id INTEGER PRIMARY KEY REFERENCES players (id), last_counter INTEGER NOT NULL, last_revealed INTEGER NOT NULL)",
            "UPDATE meta SET value = '3' WHERE key = 'schema_version'");

        await using (var backend = await EmbeddedBackend.StartAsync(_folder))
        {
            using var http = new HttpClient();
            var session = (await PostAsync(http, backend, Commands.Connect, ("i", "0"), ("v", "SampleGame"))).Split('|')[2];
            // The row goes in after the connect, because player_id refers to a player that must
            // exist first; the test counts on the connecting guest having id 1. Only the columns
            // known to version 3 are named, so the run columns must come from the upgrade and have
            // defaults or accept null.
            Execute("INSERT INTO toss_players (player_id, last_counter, last_revealed) VALUES (1, 2, 2)");
            var commitment = (await PostAsync(http, backend, Commands.TossCommit, ("t", session), ("v", ""))).Split('|');
            // Counting continues from the stored row: last_counter is 2, so the next commitment
            // carries 3.
            Assert.Equal("3", commitment[1]);
            var reveal = await PostAsync(http, backend, Commands.TossReveal, ("t", session), ("v", $"{commitment[0]},3,heads,00ff,charge=0.5"));
            Assert.Equal(5, reveal.Split('|').Length);
        }

        Assert.Equal("4", Scalar("SELECT value FROM meta WHERE key = 'schema_version'"));
        // One reveal after the upgrade gives a best run of 1, written to a column the version 3
        // table lacked.
        Assert.Equal(1L, Scalar("SELECT best_run FROM toss_players WHERE player_id = 1"));
    }

    [Fact]
    public async Task A_database_of_a_newer_version_is_refused_and_keeps_its_version()
    {
        await (await EmbeddedBackend.StartAsync(_folder)).DisposeAsync();
        Execute("UPDATE meta SET value = '5' WHERE key = 'schema_version'");

        // If the start wrongly succeeded, the lambda would still dispose the backend, so the test
        // would fail on the missing exception and not on a locked folder.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(async () => await (await EmbeddedBackend.StartAsync(_folder)).DisposeAsync());

        Assert.Contains("schema version 5", refused.Message, StringComparison.Ordinal);
        Assert.Equal("5", Scalar("SELECT value FROM meta WHERE key = 'schema_version'"));
    }

    /// <summary>
    /// Posts a form to the path named after the command and repeats that name in field c, which is
    /// appended after the caller's fields. The status code is not checked, so an error reply comes
    /// back as plain text for the caller to assert on.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, EmbeddedBackend backend, string command, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).Append(new("c", command)));
        using var reply = await http.PostAsync(new Uri(backend.BaseUrl, command), content);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Runs the statements in order on one connection without a transaction, so those before a
    /// failing one stay applied.
    /// </summary>
    private void Execute(params string[] statements)
    {
        using var connection = new SqliteConnection(Database);
        connection.Open();
        foreach (var sql in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. SQLite integers
    /// arrive boxed as long and text as string, which is why callers expect 1L but "4".
    /// </summary>
    private object? Scalar(string sql)
    {
        using var connection = new SqliteConnection(Database);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
