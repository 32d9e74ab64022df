using CoinToss.Server.Protocol;
using CoinToss.Server.Rules;

namespace CoinToss.Server.Storage;

/// <summary>A commitment as issued: the seed stays on the server until its reveal.</summary>
internal sealed record IssuedCommitment(long Id, long Counter, byte[] ServerSeed, long ExpiresMs);

/// <summary>What a player reports after the coin came to rest.</summary>
internal sealed record TossReport(long CommitmentId, long Counter, TossFace Face, string PlayerSeed, string Inputs);

/// <summary>Statements of commit–reveal tosses and the world's coin, shared by both providers.</summary>
internal static class TossSql
{
    /// <summary>Expired commitments one sweep unit deletes at most.</summary>
    public const int SweepBatch = 500;

    // The run after a reveal of counter @c with face @f, from the row before it.
    private const string GrownRun = "(CASE WHEN last_revealed = @c - 1 AND run_face = @f THEN run_length + 1 ELSE 1 END)";

    /// <summary>
    /// Issues the player's next counter with a fresh seed. Open commitments (unrevealed, unexpired)
    /// beyond <paramref name="maxOpen"/> are refused; expired ones no longer count, swept or not.
    /// </summary>
    public static async ValueTask<IssuedCommitment> CommitAsync(SqlSession s, long playerId, long nowMs, long lifetimeMs, int maxOpen)
    {
        // PostgreSQL: the player's row lock makes two commits of one player (on any nodes) take turns,
        // so the open count is exact. SQLite's one writer takes them in turn anyway.
        if (s.Dialect.IsPostgres)
        {
            await s.ScalarAsync("SELECT p.id FROM players p WHERE p.id = @p" + s.Dialect.ForUpdateOf("p"), ("@p", playerId)).ConfigureAwait(false);
        }

        var open = await s.ScalarAsync(
            "SELECT COUNT(*) FROM toss_commitments WHERE player_id = @p AND revealed_ms IS NULL AND expires_ms >= @now",
            ("@p", playerId), ("@now", nowMs)).ConfigureAwait(false) ?? 0;
        // Before the first write: a refused unit in a SQLite batch is not rolled back on its own.
        if (open >= maxOpen)
        {
            throw Refusal.TooManyCommitments.Raise();
        }

        var counter = await s.ScalarAsync(
            "INSERT INTO toss_players (player_id, last_counter, last_revealed) VALUES (@p, 1, 0) " +
            "ON CONFLICT (player_id) DO UPDATE SET last_counter = toss_players.last_counter + 1 RETURNING last_counter",
            ("@p", playerId)).ConfigureAwait(false) ?? throw new InvalidOperationException("No counter returned.");
        var seed = SeedCommitment.NewSeed();
        var expires = nowMs + lifetimeMs;
        var id = await s.ScalarAsync(
            "INSERT INTO toss_commitments (player_id, counter, server_seed, created_ms, expires_ms) VALUES (@p, @c, @seed, @now, @exp) RETURNING id",
            ("@p", playerId), ("@c", counter), ("@seed", seed), ("@now", nowMs), ("@exp", expires)).ConfigureAwait(false)
            ?? throw new InvalidOperationException("No id returned for a commitment.");
        return new IssuedCommitment(id, counter, seed, expires);
    }

    /// <summary>
    /// Records the report against the player's commitment and counts its face; returns the server seed.
    /// Every check comes before the first write, so a refusal writes nothing.
    /// </summary>
    public static async ValueTask<byte[]> RevealAsync(SqlSession s, long playerId, TossReport report, long nowMs)
    {
        var row = await s.QuerySingleAsync(
            "SELECT c.player_id, c.counter, c.server_seed, c.expires_ms, c.revealed_ms FROM toss_commitments c WHERE c.id = @id" +
            s.Dialect.ForUpdateOf("c"),
            r => new CommitmentRow(r.GetInt64(0), r.GetInt64(1), (byte[])r.GetValue(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)),
            ("@id", report.CommitmentId)).ConfigureAwait(false) ?? throw Refusal.CommitmentNotFound.Raise();
        if (row.PlayerId != playerId)
        {
            throw Refusal.NotYourCommitment.Raise();
        }

        if (row.RevealedMs is not null)
        {
            throw Refusal.CommitmentRevealed.Raise();
        }

        if (row.Counter != report.Counter)
        {
            throw Refusal.CounterMismatch.Raise();
        }

        if (nowMs > row.ExpiresMs)
        {
            throw Refusal.CommitmentExpired.Raise();
        }

        // Only forward: a later counter revealed first leaves the earlier ones unrevealable. The run grows only when
        // this counter directly follows the last revealed one with the same face: a counter issued and never
        // revealed (a toss that went badly, held back) ends it. Every SET reads the row as it was.
        var moved = await s.ExecuteAsync(
            "UPDATE toss_players SET last_revealed = @c, run_face = @f, " +
            "run_length = " + GrownRun + ", " +
            "best_run = CASE WHEN " + GrownRun + " > best_run THEN " + GrownRun + " ELSE best_run END " +
            "WHERE player_id = @p AND last_revealed < @c",
            ("@c", row.Counter), ("@f", (long)report.Face), ("@p", playerId)).ConfigureAwait(false);
        if (moved != 1)
        {
            throw Refusal.RevealOutOfOrder.Raise();
        }

        await s.ExecuteAsync(
            "UPDATE toss_commitments SET revealed_ms = @now, player_seed = @ps, face = @f, inputs = @in WHERE id = @id",
            ("@now", nowMs), ("@ps", report.PlayerSeed), ("@f", (long)report.Face), ("@in", report.Inputs), ("@id", report.CommitmentId))
            .ConfigureAwait(false);
        // On PostgreSQL a reveal only appends: one row per face updated in place would make every
        // reveal in the world wait for the same lock until the commit is on disk.
        await s.ExecuteAsync(
            s.Dialect.IsPostgres
                ? "INSERT INTO world_coin_changes (face, n) VALUES (@f, 1)"
                : "INSERT INTO world_coin (face, n) VALUES (@f, 1) ON CONFLICT (face) DO UPDATE SET n = world_coin.n + 1",
            ("@f", (long)report.Face)).ConfigureAwait(false);
        return row.ServerSeed;
    }

    /// <summary>The player's longest run of same-face reveals of consecutive counters; 0 before the first reveal.</summary>
    public static async ValueTask<long> ReadBestRunAsync(SqlSession s, long playerId) =>
        await s.ScalarAsync("SELECT best_run FROM toss_players WHERE player_id = @p", ("@p", playerId)).ConfigureAwait(false) ?? 0;

    public static async ValueTask<WorldCoin> ReadWorldCoinAsync(SqlSession s)
    {
        var source = s.Dialect.IsPostgres
            ? "(SELECT face, n FROM world_coin UNION ALL SELECT face, n FROM world_coin_changes) coin"
            : "world_coin";
        var counts = new long[TossFaces.All.Length];
        var rows = await s.QueryAsync(
            "SELECT face, CAST(SUM(n) AS BIGINT) FROM " + source + " GROUP BY face",
            r => (Face: r.GetInt64(0), Count: r.GetInt64(1))).ConfigureAwait(false);
        foreach (var (face, count) in rows)
        {
            if (face >= 0 && face < counts.Length)
            {
                counts[face] = count;
            }
        }

        return new WorldCoin(counts[(int)TossFace.Heads], counts[(int)TossFace.Tails], counts[(int)TossFace.Edge]);
    }

    /// <summary>The outer condition is checked again on each row, so a commitment revealed meanwhile on another node stays.</summary>
    public static ValueTask<int> DeleteExpiredAsync(SqlSession s, long nowMs, int batch) =>
        s.ExecuteAsync(
            "DELETE FROM toss_commitments WHERE revealed_ms IS NULL AND expires_ms < @now AND id IN " +
            "(SELECT id FROM toss_commitments WHERE revealed_ms IS NULL AND expires_ms < @now LIMIT @batch)",
            ("@now", nowMs), ("@batch", (long)batch));

    private sealed record CommitmentRow(long PlayerId, long Counter, byte[] ServerSeed, long ExpiresMs, long? RevealedMs);
}
