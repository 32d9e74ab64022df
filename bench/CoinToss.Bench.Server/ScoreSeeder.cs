/*
 * Inserts one new player and one score per row in batched transactions, while counting in memory
 * how many scores fall into each bucket at each depth. The counts are written to score_buckets in
 * one last transaction, so scores and aggregates agree only once Seed has returned. It works on
 * its own connection to the database file, beside any server that has it open. The returned time
 * covers everything, including the final ANALYZE and checkpoint.
 */
using System.Diagnostics;
using CoinToss.Server.Storage;
using Microsoft.Data.Sqlite;

namespace CoinToss.Bench.Server;

/// <summary>Fills one level with many players' scores straight into the server's SQLite file, aggregates included.</summary>
internal static class ScoreSeeder
{
    public static TimeSpan Seed(string databaseFile, int levelId, int count, int seed)
    {
        var watch = Stopwatch.StartNew();
        var random = new Random(seed);
        using var connection = new SqliteConnection("Data Source=" + databaseFile);
        connection.Open();
        // SQLite admits one writer at a time, so this waits up to 30 seconds for another
        // connection's write instead of failing at once.
        Execute(connection, "PRAGMA busy_timeout = 30000");
        var buckets = new Dictionary<(int Depth, long Bucket), (long Count, long Sum)>();
        const int Batch = 50_000;
        // One commit per 50,000 rows spares a disk sync per row. A count of 120,000 gives batches
        // starting at 0, 50,000 and 100,000, the last with 20,000 rows.
        for (var done = 0; done < count; done += Batch)
        {
            using var transaction = connection.BeginTransaction();
            using var player = connection.CreateCommand();
            player.Transaction = transaction;
            player.CommandText = "INSERT INTO players (token_hash, name, created_ms) VALUES ($h, 'Seed', 0) RETURNING id";
            var hash = player.Parameters.Add("$h", SqliteType.Blob);
            using var score = connection.CreateCommand();
            score.Transaction = transaction;
            score.CommandText = "INSERT INTO scores (player_id, level_id, points, state_json, saved_ms) VALUES ($p, $l, $pts, NULL, 0)";
            var playerId = score.Parameters.Add("$p", SqliteType.Integer);
            score.Parameters.AddWithValue("$l", levelId);
            var points = score.Parameters.Add("$pts", SqliteType.Integer);
            var bytes = new byte[32];
            for (var i = done; i < Math.Min(count, done + Batch); i++)
            {
                random.NextBytes(bytes);
                hash.Value = bytes;
                // RETURNING id hands back the new player's key, which the score row below needs.
                playerId.Value = (long)player.ExecuteScalar()!;
                var value = random.Next(0, 10_000);
                points.Value = value;
                score.ExecuteNonQuery();
                for (var depth = 0; depth < LevelSql.Depths; depth++)
                {
                    var key = (depth, LevelSql.Bucket(value, depth));
                    var (n, sum) = buckets.GetValueOrDefault(key);
                    // Every depth counts the score, but only depth 0 sums points. Scores 40 and 70
                    // sharing a bucket give (2, 110) at depth 0 and (2, 0) deeper.
                    buckets[key] = (n + 1, sum + (depth == 0 ? value : 0));
                }
            }

            transaction.Commit();
        }

        using (var transaction = connection.BeginTransaction())
        {
            using var bucket = connection.CreateCommand();
            bucket.Transaction = transaction;
            // Adds to a bucket that already exists, so scores stored on the level before seeding
            // stay counted.
            bucket.CommandText = "INSERT INTO score_buckets (level_id, depth, bucket, n, total) VALUES ($l, $d, $b, $n, $t) " +
                                 "ON CONFLICT (level_id, depth, bucket) DO UPDATE SET n = score_buckets.n + excluded.n, total = score_buckets.total + excluded.total";
            bucket.Parameters.AddWithValue("$l", levelId);
            var depthParameter = bucket.Parameters.Add("$d", SqliteType.Integer);
            var bucketParameter = bucket.Parameters.Add("$b", SqliteType.Integer);
            var n = bucket.Parameters.Add("$n", SqliteType.Integer);
            var t = bucket.Parameters.Add("$t", SqliteType.Integer);
            foreach (var ((depth, key), (rows, sum)) in buckets)
            {
                depthParameter.Value = depth;
                bucketParameter.Value = key;
                n.Value = rows;
                t.Value = sum;
                bucket.ExecuteNonQuery();
            }

            transaction.Commit();
        }

        // Refreshes the planner's statistics, which the bulk insert has made stale.
        Execute(connection, "ANALYZE");
        // Leave no seeded pages in the WAL for the measured phases to copy back.
        Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        return watch.Elapsed;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
