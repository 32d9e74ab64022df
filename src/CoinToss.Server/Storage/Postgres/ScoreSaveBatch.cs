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
                read.Parameters.Add(new NpgsqlParameter<long>("p", save.Player.Id));
                read.Parameters.Add(new NpgsqlParameter<long>("l", save.LevelId));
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

                writes.BatchCommands.Add(Standing(save.LevelId, answers[i].Points));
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

    /// <summary>
    /// The standing read of a save, with typed parameters: a save's commands are built on the
    /// request's path, so they take no boxing and no name strings made per save.
    /// </summary>
    private static NpgsqlBatchCommand Standing(int levelId, int points)
    {
        var k = LevelSql.StandingKeys(points);
        var standing = new NpgsqlBatchCommand(LevelSql.StandingSql(SqlDialect.Postgres));
        var parameters = standing.Parameters;
        parameters.Add(new NpgsqlParameter<long>("l", levelId));
        parameters.Add(new NpgsqlParameter<long>("k0", k.K0));
        parameters.Add(new NpgsqlParameter<long>("s1", k.S1));
        parameters.Add(new NpgsqlParameter<long>("k1", k.K1));
        parameters.Add(new NpgsqlParameter<long>("s2", k.S2));
        parameters.Add(new NpgsqlParameter<long>("k2", k.K2));
        parameters.Add(new NpgsqlParameter<long>("s3", k.S3));
        parameters.Add(new NpgsqlParameter<long>("k3", k.K3));
        return standing;
    }

    /// <summary>The rewrite of a stored score of <paramref name="seen"/> points, with its count-tree additions.</summary>
    private static NpgsqlBatchCommand Rewrite(ScoreSave save, int seen)
    {
        var changes = LevelSql.BucketChanges(seen, save.Points);
        var write = new NpgsqlBatchCommand(seen == save.Points ? RewriteSamePoints : RewriteNewPoints);
        var parameters = write.Parameters;
        parameters.Add(new NpgsqlParameter<long>("p", save.Player.Id));
        parameters.Add(new NpgsqlParameter<long>("l", save.LevelId));
        if (seen != save.Points)
        {
            parameters.Add(new NpgsqlParameter<long>("pts", save.Points));
        }

        parameters.Add(new NpgsqlParameter("st", NpgsqlDbType.Text) { Value = (object?)save.StateJson ?? DBNull.Value });
        parameters.Add(new NpgsqlParameter<long>("now", save.NowMs));
        parameters.Add(new NpgsqlParameter<long>("seen", seen));
        var depths = new long[changes.Count];
        var buckets = new long[changes.Count];
        var counts = new long[changes.Count];
        var sums = new long[changes.Count];
        for (var i = 0; i < changes.Count; i++)
        {
            (depths[i], buckets[i], counts[i], sums[i]) = changes[i];
        }

        parameters.Add(new NpgsqlParameter<long[]>("ds", depths));
        parameters.Add(new NpgsqlParameter<long[]>("bs", buckets));
        parameters.Add(new NpgsqlParameter<long[]>("ns", counts));
        parameters.Add(new NpgsqlParameter<long[]>("ts", sums));
        return write;
    }
}
