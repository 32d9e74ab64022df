using CoinToss.Server.Rules;
using CoinToss.Server.Wire;

namespace CoinToss.Server.Storage;

/// <summary>Statements of players and sessions, shared by both providers.</summary>
internal static class PlayerSql
{
    /// <summary>Names are a five-character prefix and the player's id.</summary>
    public const string NamePrefix = "Guest";

    public static async ValueTask<PlayerIdentity> CreateGuestAsync(SqlSession s, byte[] playerTokenHash, NewSession session)
    {
        var id = await s.ScalarAsync(
            "INSERT INTO players (token_hash, name, created_ms) VALUES (@h, '', @now) RETURNING id",
            ("@h", playerTokenHash), ("@now", session.NowMs)).ConfigureAwait(false)
            ?? throw new InvalidOperationException("No id returned for a new player.");
        var name = NamePrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await s.ExecuteAsync("UPDATE players SET name = @n WHERE id = @id", ("@n", name), ("@id", id)).ConfigureAwait(false);
        await OpenSessionAsync(s, id, session).ConfigureAwait(false);
        return new PlayerIdentity(id, name);
    }

    public static ValueTask<PlayerIdentity?> FindPlayerAsync(SqlSession s, byte[] playerTokenHash) =>
        s.QuerySingleAsync(
            "SELECT id, name FROM players WHERE token_hash = @h",
            r => new PlayerIdentity(r.GetInt64(0), r.GetString(1)),
            ("@h", playerTokenHash));

    public static ValueTask<SessionInfo?> FindSessionAsync(SqlSession s, byte[] sessionTokenHash) =>
        s.QuerySingleAsync(
            "SELECT s.player_id, p.name, s.server_key, s.client_key, s.last_seen_ms FROM sessions s " +
            "JOIN players p ON p.id = s.player_id WHERE s.token_hash = @h",
            r => new SessionInfo(r.GetInt64(0), r.GetString(1), (int)r.GetInt64(2), (int)r.GetInt64(3), r.GetInt64(4)),
            ("@h", sessionTokenHash));

    /// <summary>Returns the rows changed: 0 when the session is gone or was used at <paramref name="nowMs"/> or later already.</summary>
    public static ValueTask<int> TouchSessionAsync(SqlSession s, byte[] sessionTokenHash, long nowMs) =>
        s.ExecuteAsync(
            "UPDATE sessions SET last_seen_ms = @now WHERE token_hash = @h AND last_seen_ms < @now",
            ("@now", nowMs), ("@h", sessionTokenHash));

    /// <summary>Sessions one sweep unit deletes at most.</summary>
    public const int SweepBatch = 500;

    /// <summary>
    /// The outer condition on last use is checked again on each row it deletes, so a session that a
    /// Connect renewed meanwhile (PostgreSQL, another node) stays. Returns the deleted sessions' token hashes.
    /// </summary>
    public static async ValueTask<IReadOnlyList<byte[]>> DeleteIdleSessionsAsync(SqlSession s, long idleBeforeMs, int batch) =>
        await s.QueryAsync(
            "DELETE FROM sessions WHERE last_seen_ms < @before AND player_id IN " +
            "(SELECT player_id FROM sessions WHERE last_seen_ms < @before LIMIT @batch) RETURNING token_hash",
            r => (byte[])r.GetValue(0),
            ("@before", idleBeforeMs), ("@batch", (long)batch)).ConfigureAwait(false);

    public static async ValueTask<string?> LoadStateJsonAsync(SqlSession s, long playerId, bool forUpdate)
    {
        var rows = await s.QueryAsync(
            "SELECT state_json FROM players p WHERE id = @id" + (forUpdate ? s.Dialect.ForUpdateOf("p") : ""),
            r => r.IsDBNull(0) ? null : r.GetString(0),
            ("@id", playerId)).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    public static async ValueTask SaveStateAsync(SqlSession s, long playerId, PlayerStateRecord state, bool reset, PlayerRecordCap cap)
    {
        var stored = state;
        if (!reset)
        {
            var json = await LoadStateJsonAsync(s, playerId, forUpdate: true).ConfigureAwait(false);
            if (json is not null)
            {
                stored = PlayerStateMerge.Update(WireJson.Read(json, WireJson.Types.PlayerStateRecord), state);
            }
        }

        var storedJson = WireJson.Store(stored, WireJson.Types.PlayerStateRecord);
        cap.Check(stored, storedJson);
        await s.ExecuteAsync(
            "UPDATE players SET state_json = @j WHERE id = @id", ("@j", storedJson), ("@id", playerId)).ConfigureAwait(false);
    }

    /// <summary>The start of the statement that opens a player's session, before the row it inserts.</summary>
    public const string SessionInsert =
        "INSERT INTO sessions (player_id, token_hash, server_key, client_key, created_ms, last_seen_ms) ";

    /// <summary>The end of that statement: a player's new session replaces the one it had.</summary>
    public const string SessionReplace =
        " ON CONFLICT (player_id) DO UPDATE SET " +
        "token_hash = excluded.token_hash, server_key = excluded.server_key, client_key = excluded.client_key, " +
        "created_ms = excluded.created_ms, last_seen_ms = excluded.last_seen_ms";

    public static async ValueTask OpenSessionAsync(SqlSession s, long playerId, NewSession session) =>
        await s.ExecuteAsync(
            SessionInsert + "VALUES (@p, @h, @sk, @ck, @now, @now)" + SessionReplace,
            ("@p", playerId), ("@h", session.TokenHash), ("@sk", (long)session.ServerKey), ("@ck", (long)session.ClientKey),
            ("@now", session.NowMs)).ConfigureAwait(false);
}
