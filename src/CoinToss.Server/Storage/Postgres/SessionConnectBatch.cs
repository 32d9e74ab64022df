using Npgsql;

namespace CoinToss.Server.Storage.Postgres;

/// <summary>A known player's Connect of a group transaction: the player's token hash and the session to open.</summary>
internal sealed record SessionConnect(byte[] PlayerTokenHash, NewSession Session);

/// <summary>
/// Connects of one group transaction in one round trip however many they are (and, when nothing
/// in the group waits for the disk, the setting that lets it commit without the flush; when nothing
/// follows them in the group, the COMMIT too): each statement
/// finds its player by token and replaces the player's session, returning id and name (no row,
/// and nothing written, for an unknown token). The caller orders them by token hash, so two
/// groups that open sessions of the same players lock their rows in the same order.
/// </summary>
internal static class SessionConnectBatch
{
    /// <summary>Makes the transaction's commit return without waiting for the WAL flush (and the standby).</summary>
    public const string CommitWithoutFlush = "SELECT set_config('synchronous_commit', 'off', true)";

    private const string Connect =
        "WITH p AS (SELECT id, name FROM players WHERE token_hash = @h), " +
        "s AS (" + PlayerSql.SessionInsert + "SELECT id, @sh, @sk, @ck, @now, @now FROM p" + PlayerSql.SessionReplace + ") " +
        "SELECT id, name FROM p";

    /// <param name="withoutFlush">The group holds only writes that need not wait for the disk: <see cref="CommitWithoutFlush"/> rides in the same round trip.</param>
    /// <param name="commit">Nothing follows in the group: the batch ends with its COMMIT (see <see cref="CommitWarning"/>).</param>
    public static Task<PlayerIdentity?[]> RunAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<SessionConnect> connects, bool withoutFlush, bool commit) =>
        commit
            ? CommitWarning.WatchAsync(connection, () => RunBatchAsync(connection, transaction, connects, withoutFlush, commit))
            : RunBatchAsync(connection, transaction, connects, withoutFlush, commit);

    private static async Task<PlayerIdentity?[]> RunBatchAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<SessionConnect> connects, bool withoutFlush, bool commit)
    {
        await using var batch = new NpgsqlBatch(connection, transaction);
        if (withoutFlush)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand(CommitWithoutFlush));
        }

        foreach (var connect in connects)
        {
            var command = new NpgsqlBatchCommand(Connect);
            command.Parameters.AddWithValue("h", connect.PlayerTokenHash);
            command.Parameters.AddWithValue("sh", connect.Session.TokenHash);
            command.Parameters.AddWithValue("sk", (long)connect.Session.ServerKey);
            command.Parameters.AddWithValue("ck", (long)connect.Session.ClientKey);
            command.Parameters.AddWithValue("now", connect.Session.NowMs);
            batch.BatchCommands.Add(command);
        }

        if (commit)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        }

        var players = new PlayerIdentity?[connects.Count];
        await using var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        if (withoutFlush)
        {
            await reader.NextResultAsync().ConfigureAwait(false);
        }

        for (var i = 0; i < connects.Count; i++)
        {
            if (i > 0)
            {
                await reader.NextResultAsync().ConfigureAwait(false);
            }

            if (await reader.ReadAsync().ConfigureAwait(false))
            {
                players[i] = new PlayerIdentity(reader.GetInt64(0), reader.GetString(1));
            }
        }

        // Through to the end of the batch: a COMMIT that fails fails here, before anyone is answered.
        while (await reader.NextResultAsync().ConfigureAwait(false))
        {
        }

        return players;
    }
}
