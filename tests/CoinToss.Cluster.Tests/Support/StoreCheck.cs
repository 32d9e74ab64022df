/*
 * Reads scores and games straight from a node's database and runs consistency queries that yield
 * one line of text per fault. The score, game and fault readers each come in two forms: one takes
 * NodeData and goes through Open, the other takes an unopened connection, opens it and disposes
 * it, so a connection serves one call only. The SQL is shared by SQLite and PostgreSQL, apart from
 * the file check that only SQLite gets. An empty fault list means that the checks found nothing.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>Reads a node's database directly: stored scores, and whether anything is half-written.</summary>
public static class StoreCheck
{
    // The count tree: its folded rows and the additions a PostgreSQL node has not folded in yet.
    private const string Tree =
        "(SELECT level_id, depth, bucket, n, total FROM score_buckets UNION ALL " +
        "SELECT level_id, depth, bucket, n, total FROM score_bucket_changes)";

    /// <summary>
    /// Returns a connection that is still closed; the overload receiving it opens and disposes it.
    /// A PostgreSQL connection string, when not null, wins over the SQLite file. SQLite is opened
    /// read-only, so a check can neither change the file nor create a missing one, and without
    /// pooling, so that disposing closes the file instead of keeping a handle in the pool.
    /// </summary>
    public static DbConnection Open(NodeData data) =>
        data.PostgresConnectionString is { } postgres
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = data.SqliteFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());

    /// <summary>(player id, level id) → stored points.</summary>
    public static Task<Dictionary<(long, long), long>> ScoresAsync(NodeData data) => ScoresAsync(Open(data));

    /// <summary>(player id, level id) → stored points, read through an unopened connection it disposes.</summary>
    public static async Task<Dictionary<(long, long), long>> ScoresAsync(DbConnection unopened)
    {
        // Taken over before opening, so the connection is disposed even when OpenAsync throws.
        await using var connection = unopened;
        await connection.OpenAsync();
        var scores = new Dictionary<(long, long), long>();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, level_id, points FROM scores";
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // The indexer replaces on a repeated key, where Add would throw.
            scores[(reader.GetInt64(0), reader.GetInt64(1))] = reader.GetInt64(2);
        }

        return scores;
    }

    /// <summary>
    /// Faults of a torn write: a level whose count tree disagrees with its scores at any depth, a game
    /// whose seat count or board disagrees with its rows, and (SQLite) a damaged file. Empty when whole.
    /// </summary>
    public static Task<List<string>> HalfWrittenAsync(NodeData data) => HalfWrittenAsync(Open(data));

    /// <summary>
    /// Takes ownership of the connection. The checks run one after another and add to one list, so
    /// a failure message can show all they found and not just the first fault.
    /// </summary>
    public static async Task<List<string>> HalfWrittenAsync(DbConnection unopened)
    {
        await using var connection = unopened;
        await connection.OpenAsync();
        var faults = new List<string>();
        if (connection is SqliteConnection)
        {
            faults.AddRange((await RowsAsync(connection, "PRAGMA integrity_check")).Where(r => r != "ok"));
        }

        // Each depth of the tree must count all scores of its level. With 3 scores on level 2 and
        // buckets at depth 1 holding 1 and 1, the row reads "level 2 depth 1: tree counts 2,
        // scores 3". Being one statement, it compares both sides as of the same moment.
        faults.AddRange(await RowsAsync(
            connection,
            "SELECT 'level ' || b.level_id || ' depth ' || b.depth || ': tree counts ' || SUM(b.n) || ', scores ' || " +
            "(SELECT COUNT(*) FROM scores s WHERE s.level_id = b.level_id) FROM " + Tree + " b GROUP BY b.level_id, b.depth " +
            "HAVING SUM(b.n) <> (SELECT COUNT(*) FROM scores s WHERE s.level_id = b.level_id)"));
        // Points are compared at depth 0 only. For a level without scores the inner SUM is NULL,
        // the comparison is not true and no row comes out; the count check above is the one that
        // reports buckets left over there.
        faults.AddRange(await RowsAsync(
            connection,
            "SELECT 'level ' || b.level_id || ': tree sum ' || SUM(b.total) || ', points ' || " +
            "(SELECT SUM(s.points) FROM scores s WHERE s.level_id = b.level_id) FROM " + Tree + " b WHERE b.depth = 0 GROUP BY b.level_id " +
            "HAVING SUM(b.total) <> (SELECT SUM(s.points) FROM scores s WHERE s.level_id = b.level_id)"));
        // The two checks above start from tree rows and cannot see a level that has none, so this
        // one starts from the scores.
        faults.AddRange(await RowsAsync(
            connection,
            "SELECT 'level ' || s.level_id || ' has scores but no tree' FROM scores s GROUP BY s.level_id " +
            "HAVING NOT EXISTS (SELECT 1 FROM " + Tree + " b WHERE b.level_id = s.level_id)"));
        // The LEFT JOIN keeps a game without any seat, and COUNT(gp.player_id) skips the NULL it
        // brings, giving 0 and not 1. A game for 2 with one seat row reads "2 players, 1 seats".
        faults.AddRange(await RowsAsync(
            connection,
            "SELECT 'game ' || g.id || ': ' || g.tot_players || ' players, ' || COUNT(gp.player_id) || ' seats' FROM games g " +
            "LEFT JOIN game_players gp ON gp.game_id = g.id GROUP BY g.id, g.tot_players HAVING g.tot_players <> COUNT(gp.player_id)"));
        return faults;
    }

    /// <summary>Every game's status and stored state text.</summary>
    public static Task<Dictionary<long, (long Status, string? State)>> GamesAsync(NodeData data) => GamesAsync(Open(data));

    public static async Task<Dictionary<long, (long Status, string? State)>> GamesAsync(DbConnection unopened)
    {
        await using var connection = unopened;
        await connection.OpenAsync();
        var games = new Dictionary<long, (long, string?)>();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, status, state_json FROM games";
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // A NULL state stays null, apart from an empty text; GetString would throw on it.
            games[reader.GetInt64(0)] = (reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetString(2));
        }

        return games;
    }

    /// <summary>
    /// Returns the first column of each row as text and leaves the connection open, since the
    /// caller goes on using it.
    /// </summary>
    private static async Task<List<string>> RowsAsync(DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
        {
            // A NULL value becomes an empty string, so its row still counts as an entry in the
            // list.
            rows.Add(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }

        return rows;
    }
}
