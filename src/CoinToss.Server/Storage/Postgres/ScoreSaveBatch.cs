using Npgsql;
using NpgsqlTypes;

namespace CoinToss.Server.Storage.Postgres;

/// <summary>One score save of a group transaction.</summary>
/// <param name="MaxLevels">The player's budget of levels, checked by a first save of a level.</param>
internal sealed record ScoreSave(PlayerIdentity Player, int LevelId, int Points, string? StateJson, long NowMs, int MaxLevels);

/// <summary>
/// Score saves of one group transaction in two round trips however many they are: one batch
/// reads every stored score under its row lock (in the order the caller sorted them), one batch
/// writes each accepted score with its count-tree additions, reads each standing and, when nothing
/// follows in the group, commits. Each (player, level) appears once. A first save of a level (it
/// must count the player's levels against their budget, and may meet a row another transaction
/// inserts meanwhile) writes nothing here and is decided again on its own; the group then commits
/// after it.
/// </summary>
internal static class ScoreSaveBatch
{
    private const string LockedRead =
        "SELECT sc.points, sc.state_json, sc.saved_ms, p.name FROM scores sc JOIN players p ON p.id = sc.player_id " +
        "WHERE sc.player_id = @p AND sc.level_id = @l FOR UPDATE OF sc";

    // The tree additions go in with the score's own write, or not at all; the count says whether it was written.
    private const string Additions =
        "c AS (INSERT INTO score_bucket_changes (level_id, depth, bucket, n, total) " +
        "SELECT @l, v.d, v.b, v.n, v.t FROM unnest(@ds, @bs, @ns, @ts) AS v(d, b, n, t) WHERE EXISTS (SELECT 1 FROM w)) " +
        "SELECT count(*) FROM w";

    private static readonly string RewriteNewPoints = "WITH w AS (" + LevelSql.RewriteSql(samePoints: false, " RETURNING 1") + "), " + Additions;
    private static readonly string RewriteSamePoints = "WITH w AS (" + LevelSql.RewriteSql(samePoints: true, " RETURNING 1") + "), " + Additions;

    /// <summary>
    /// Runs the saves; a null result means the save is its level's first (or its rewrite found the
    /// row changed) and must be run again on its own. <paramref name="commit"/>: nothing else of the
    /// group follows, so the write batch may end with the COMMIT; Committed says whether it did
    /// (not when a save is left to run on its own, which must join this transaction).
    /// </summary>
    public static async Task<(LevelSaveResult?[] Results, bool Committed)> RunAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<ScoreSave> saves, bool commit)
    {
        var stored = new StoredLevel?[saves.Count];
        await using (var reads = new NpgsqlBatch(connection, transaction))
        {
            foreach (var save in saves)
            {
                var read = new NpgsqlBatchCommand(LockedRead);
                read.Parameters.AddWithValue("p", save.Player.Id);
                read.Parameters.AddWithValue("l", (long)save.LevelId);
                reads.BatchCommands.Add(read);
            }

            await using var reader = await reads.ExecuteReaderAsync().ConfigureAwait(false);
            for (var i = 0; i < saves.Count; i++)
            {
                if (i > 0)
                {
                    await reader.NextResultAsync().ConfigureAwait(false);
                }

                if (await reader.ReadAsync().ConfigureAwait(false))
                {
                    var save = saves[i];
                    stored[i] = new StoredLevel(
                        save.LevelId, save.Player.Id, reader.GetString(3), (int)reader.GetInt64(0),
                        reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2));
                }
            }
        }

        commit &= Array.TrueForAll(stored, s => s is not null);
        var results = commit
            ? await CommitWarning.WatchAsync(connection, () => WriteAsync(connection, transaction, saves, stored, commit)).ConfigureAwait(false)
            : await WriteAsync(connection, transaction, saves, stored, commit).ConfigureAwait(false);
        return (results, commit);
    }

    private static async Task<LevelSaveResult?[]> WriteAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<ScoreSave> saves, StoredLevel?[] stored, bool commit)
    {
        var results = new LevelSaveResult?[saves.Count];
        var written = new bool[saves.Count];
        var alone = new bool[saves.Count];
        var answers = new StoredLevel[saves.Count];
        await using (var writes = new NpgsqlBatch(connection, transaction))
        {
            for (var i = 0; i < saves.Count; i++)
            {
                var save = saves[i];
                var before = stored[i];
                if (before is null)
                {
                    alone[i] = true;
                    continue;
                }

                if (before.Points > save.Points)
                {
                    answers[i] = before;
                }
                else
                {
                    writes.BatchCommands.Add(Rewrite(save, before.Points));
                    written[i] = true;
                    answers[i] = new StoredLevel(save.LevelId, save.Player.Id, save.Player.Name, save.Points, save.StateJson, save.NowMs);
                }

                var standing = new NpgsqlBatchCommand(LevelSql.StandingSql(SqlDialect.Postgres));
                foreach (var (name, value) in LevelSql.StandingArgs(save.LevelId, answers[i].Points))
                {
                    standing.Parameters.AddWithValue(name[1..], value!);
                }

                writes.BatchCommands.Add(standing);
            }

            if (commit)
            {
                writes.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            }

            await using var reader = await writes.ExecuteReaderAsync().ConfigureAwait(false);
            var first = true;
            for (var i = 0; i < saves.Count; i++)
            {
                if (alone[i])
                {
                    continue;
                }

                var stored1 = true;
                if (written[i])
                {
                    await NextAsync(reader, first).ConfigureAwait(false);
                    first = false;
                    await reader.ReadAsync().ConfigureAwait(false);
                    stored1 = reader.GetInt64(0) == 1;
                }

                await NextAsync(reader, first).ConfigureAwait(false);
                first = false;
                await reader.ReadAsync().ConfigureAwait(false);
                var standing = LevelSql.ReadStanding(reader);
                if (stored1)
                {
                    results[i] = new LevelSaveResult(written[i], answers[i], standing);
                }
            }

            // Through to the end of the batch: a COMMIT that fails fails here, before anyone is answered.
            while (await reader.NextResultAsync().ConfigureAwait(false))
            {
            }
        }

        return results;
    }

    private static async Task NextAsync(NpgsqlDataReader reader, bool first)
    {
        if (!first)
        {
            await reader.NextResultAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The rewrite of a stored score of <paramref name="seen"/> points, with its count-tree additions.</summary>
    private static NpgsqlBatchCommand Rewrite(ScoreSave save, int seen)
    {
        var changes = LevelSql.BucketChanges(seen, save.Points);
        var write = new NpgsqlBatchCommand(seen == save.Points ? RewriteSamePoints : RewriteNewPoints);
        write.Parameters.AddWithValue("p", save.Player.Id);
        write.Parameters.AddWithValue("l", (long)save.LevelId);
        if (seen != save.Points)
        {
            write.Parameters.AddWithValue("pts", (long)save.Points);
        }

        write.Parameters.Add(new NpgsqlParameter("st", NpgsqlDbType.Text) { Value = (object?)save.StateJson ?? DBNull.Value });
        write.Parameters.AddWithValue("now", save.NowMs);
        write.Parameters.AddWithValue("seen", (long)seen);

        write.Parameters.AddWithValue("ds", changes.Select(c => (long)c.Depth).ToArray());
        write.Parameters.AddWithValue("bs", changes.Select(c => c.Bucket).ToArray());
        write.Parameters.AddWithValue("ns", changes.Select(c => c.Count).ToArray());
        write.Parameters.AddWithValue("ts", changes.Select(c => c.Sum).ToArray());
        return write;
    }
}
