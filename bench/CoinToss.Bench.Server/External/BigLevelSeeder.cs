using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// Fills one level of a running server's database with many more players' scores (points 0 to
/// 9,999, as the load's own), their players and the level's count tree, in chunks of SQL that
/// generate the rows inside the database. The server is idle meanwhile; it sees the rows as any
/// other committed write. Afterwards the tables are analysed and everything is flushed to disk, so
/// the measured phases neither copy seeded pages back nor compete with their writeback.
/// </summary>
internal static class BigLevelSeeder
{
    private const int Chunk = 500_000;


    public static TimeSpan SeedSqlite(string databaseFile, int levelId, int count)
    {
        var watch = Stopwatch.StartNew();
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databaseFile, Pooling = false }.ToString()))
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 60000");
            Execute(connection, "PRAGMA synchronous = FULL");
            // The token index takes random inserts: with SQLite's 2 MiB default every one was a page read.
            Execute(connection, "PRAGMA cache_size = -2097152");
            var first = Scalar(connection, "SELECT COALESCE(MAX(id), 0) FROM players");
            for (var done = 0; done < count; done += Chunk)
            {
                var n = Math.Min(Chunk, count - done);
                using var transaction = connection.BeginTransaction();
                var before = Scalar(connection, "SELECT COALESCE(MAX(id), 0) FROM players", transaction);
                Execute(connection,
                    "WITH RECURSIVE g(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM g WHERE x < @n) " +
                    "INSERT INTO players (token_hash, name, created_ms) SELECT randomblob(32), 'Seed', 0 FROM g",
                    transaction, ("@n", n));
                Execute(connection,
                    "INSERT INTO scores (player_id, level_id, points, state_json, saved_ms) " +
                    "SELECT id, @l, abs(random() % 10000), NULL, 0 FROM players WHERE id > @before",
                    transaction, ("@l", levelId), ("@before", before));
                transaction.Commit();
            }

            using (var transaction = connection.BeginTransaction())
            {
                for (var depth = 0; depth < 4; depth++)
                {
                    Execute(connection,
                        "INSERT INTO score_buckets (level_id, depth, bucket, n, total) " + BucketSelect(depth) +
                        " ON CONFLICT (level_id, depth, bucket) DO UPDATE SET n = score_buckets.n + excluded.n, total = score_buckets.total + excluded.total",
                        transaction, ("@l", levelId), ("@first", first));
                }

                transaction.Commit();
            }

            Execute(connection, "ANALYZE");
            // The server's checkpointer may be copying the WAL back already; wait until it has all of it.
            while (Scalar(connection, "PRAGMA wal_checkpoint(TRUNCATE)") != 0)
            {
                Thread.Sleep(100);
            }
        }

        FlushFile(databaseFile);
        return watch.Elapsed;
    }

    public static async Task<TimeSpan> SeedPostgresAsync(string connectionString, int levelId, int count)
    {
        var watch = Stopwatch.StartNew();
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { CommandTimeout = 0 }.ConnectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        var first = await ScalarAsync(connection, "SELECT COALESCE(MAX(id), 0) FROM players").ConfigureAwait(false);
        for (var done = 0; done < count; done += Chunk)
        {
            var n = Math.Min(Chunk, count - done);
            await ExecuteAsync(connection,
                "WITH p AS (INSERT INTO players (token_hash, name, created_ms) " +
                "SELECT sha256(int8send(g) || int8send(@salt)), 'Seed', 0 FROM generate_series(@from, @to) g RETURNING id) " +
                "INSERT INTO scores (player_id, level_id, points, state_json, saved_ms) SELECT id, @l, floor(random() * 10000), NULL, 0 FROM p",
                ("salt", (long)levelId), ("from", (long)done), ("to", (long)(done + n - 1)), ("l", (long)levelId)).ConfigureAwait(false);
        }

        for (var depth = 0; depth < 4; depth++)
        {
            await ExecuteAsync(connection,
                "INSERT INTO score_buckets (level_id, depth, bucket, n, total) " + BucketSelect(depth) +
                " ON CONFLICT (level_id, depth, bucket) DO UPDATE SET n = score_buckets.n + excluded.n, total = score_buckets.total + excluded.total",
                ("l", (long)levelId), ("first", first)).ConfigureAwait(false);
        }

        // A steady table: visibility hints set and statistics fresh, as autovacuum leaves a table that has lived a while.
        await ExecuteAsync(connection, "VACUUM (ANALYZE) players").ConfigureAwait(false);
        await ExecuteAsync(connection, "VACUUM (ANALYZE) scores").ConfigureAwait(false);
        await ExecuteAsync(connection, "VACUUM (ANALYZE) score_buckets").ConfigureAwait(false);
        try
        {
            await ExecuteAsync(connection, "CHECKPOINT").ConfigureAwait(false);
        }
        catch (PostgresException denied) when (denied.SqlState == PostgresErrorCodes.InsufficientPrivilege)
        {
            // A role without pg_checkpoint leaves the seeded pages to the next timed checkpoint.
            Console.WriteLine("  (CHECKPOINT not allowed for this role: the seeded pages are flushed by the next timed checkpoint)");
        }

        return watch.Elapsed;
    }

    /// <summary>The seeded rows' count-tree rows at a depth; a bucket is the top 8·(depth+1) bits of the points in unsigned order.</summary>
    private static string BucketSelect(int depth)
    {
        var bucket = string.Create(CultureInfo.InvariantCulture, $"(points + 2147483648) >> {24 - (8 * depth)}");
        return string.Create(CultureInfo.InvariantCulture,
            $"SELECT level_id, {depth}, {bucket}, COUNT(*), {(depth == 0 ? "SUM(points)" : "0")} FROM scores ") +
            "WHERE level_id = @l AND player_id > @first GROUP BY level_id, " + bucket;
    }

    /// <summary>fsync of the database file, so its dirty pages are not written back during the measured phases.</summary>
    private static void FlushFile(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        stream.Flush(flushToDisk: true);
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null, params (string, object)[] args)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.CommandTimeout = 0;
        foreach (var (name, value) in args)
        {
            command.Parameters.AddWithValue(name, value);
        }

        command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, params (string, object)[] args)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in args)
        {
            command.Parameters.AddWithValue(name, value);
        }

        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static async Task<long> ScalarAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);
    }
}
