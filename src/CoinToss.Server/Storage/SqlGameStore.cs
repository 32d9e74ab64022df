using CoinToss.Server.Rules;
using CoinToss.Server.Wire;

namespace CoinToss.Server.Storage;

/// <summary>
/// The store over SQL, provider-neutral: each operation is a read or a write unit, and the
/// provider decides how a unit gets a connection and a transaction.
/// </summary>
internal abstract class SqlGameStore : IGameStore
{
    public abstract Task InitializeAsync(CancellationToken cancellation);

    public abstract ValueTask DisposeAsync();

    // A new player's rows are locked by nobody else: its key sorts after every known player's.
    public virtual Task<PlayerIdentity> CreateGuestAsync(byte[] playerTokenHash, NewSession session) =>
        WriteOwnRowsAsync(long.MaxValue, s => PlayerSql.CreateGuestAsync(s, playerTokenHash, session));

    public virtual async Task<PlayerIdentity?> ConnectAsync(byte[] playerTokenHash, NewSession session)
    {
        var player = await FindPlayerAsync(playerTokenHash).ConfigureAwait(false);
        if (player is null)
        {
            return null;
        }

        await OpenSessionAsync(player, session).ConfigureAwait(false);
        return player;
    }

    /// <summary>A player's id and name never change once made: Connect finds them beside the writer, and queues only the session.</summary>
    protected virtual Task<PlayerIdentity?> FindPlayerAsync(byte[] playerTokenHash) =>
        ReadAsync(s => PlayerSql.FindPlayerAsync(s, playerTokenHash));

    /// <summary>
    /// The session need not be on disk before its reply: a crash that loses it costs the client a
    /// LostConnection and a Connect again, and the player's own rows were durable already. Visible
    /// it must be, since the next command reads it on another connection.
    /// </summary>
    protected virtual Task OpenSessionAsync(PlayerIdentity player, NewSession session) =>
        WriteOwnRowsAsync(player.Id, async s =>
        {
            await PlayerSql.OpenSessionAsync(s, player.Id, session).ConfigureAwait(false);
            return true;
        }, CommitWait.Visible);

    public virtual Task<SessionInfo?> FindSessionAsync(byte[] sessionTokenHash) =>
        ReadAsync(s => PlayerSql.FindSessionAsync(s, sessionTokenHash));

    public async Task TouchSessionAsync(byte[] sessionTokenHash, long nowMs)
    {
        var updated = await WriteAsync(s => PlayerSql.TouchSessionAsync(s, sessionTokenHash, nowMs)).ConfigureAwait(false);
        SessionTouched(sessionTokenHash, nowMs, updated == 1);
    }

    public async Task<int> DeleteIdleSessionsAsync(long idleBeforeMs)
    {
        // Short units: the SQLite writer and the PostgreSQL row locks are never held for a long delete.
        var total = 0;
        while (true)
        {
            var deleted = await WriteAsync(s => PlayerSql.DeleteIdleSessionsAsync(s, idleBeforeMs, PlayerSql.SweepBatch)).ConfigureAwait(false);
            SessionsDeleted(deleted);
            total += deleted.Count;
            if (deleted.Count < PlayerSql.SweepBatch)
            {
                return total;
            }
        }
    }

    public Task SavePlayerStateAsync(long playerId, PlayerStateRecord state, bool reset, PlayerRecordCap cap) =>
        WriteOwnRowsAsync(playerId, async s =>
        {
            await PlayerSql.SaveStateAsync(s, playerId, state, reset, cap).ConfigureAwait(false);
            return true;
        });

    public async Task<PlayerStateRecord?> LoadPlayerStateAsync(long playerId)
    {
        var json = await ReadAsync(s => PlayerSql.LoadStateJsonAsync(s, playerId, forUpdate: false)).ConfigureAwait(false);
        return json is null ? null : WireJson.Read(json, WireJson.Types.PlayerStateRecord);
    }

    public virtual async Task<LevelSaveResult> SaveLevelAsync(PlayerIdentity player, int levelId, int points, string? stateJson, long nowMs, int maxLevels)
    {
        var playerId = player.Id;
        // A lower score changes nothing: answer it from a read, without queuing for the writer. No
        // transaction around the read: most saves end after its first statement, and a refusal's
        // standing may count saves made meanwhile, as the standing after a write may.
        var (refused, seen) = await ReadAsync(async s =>
        {
            var stored = await LevelSql.GetOwnScoreAsync(s, player, levelId).ConfigureAwait(false);
            if (stored is null || stored.Points <= points)
            {
                return ((LevelSaveResult?)null, stored?.Points);
            }

            var standing = await LevelSql.ReadStandingAsync(s, levelId, stored.Points).ConfigureAwait(false);
            return (new LevelSaveResult(false, stored, standing), stored.Points);
        }).ConfigureAwait(false);
        if (refused is not null)
        {
            return refused;
        }

        return await WriteThenReadAsync(
            s => LevelSql.TrySaveAsync(s, player, levelId, points, stateJson, nowMs, seen, maxLevels),
            async (s, saved) =>
            {
                var standing = await LevelSql.ReadStandingAsync(s, levelId, saved.Stored.Points).ConfigureAwait(false);
                return new LevelSaveResult(saved.Accepted, saved.Stored, standing);
            }).ConfigureAwait(false);
    }

    public Task<StoredLevel?> LoadLevelAsync(long playerId, int levelId) =>
        ReadAsync(s => LevelSql.GetScoreAsync(s, playerId, levelId, forUpdate: false));

    public Task<IReadOnlyList<StoredLevel>> LoadLevelsAsync(long playerId, Protocol.ReplyBudget budget) =>
        ReadAsync(s => LevelSql.LoadLevelsAsync(s, playerId, budget));

    public Task<IReadOnlyList<StoredLevel>> LoadRivalsAsync(long playerId, int levelId, int range, Protocol.ReplyBudget budget) =>
        ReadAsync(s => LevelSql.LoadRivalsAsync(s, playerId, levelId, range, budget), snapshot: true);

    public Task<IReadOnlyList<int>> LoadLevelPointsAsync(int levelId) =>
        ReadAsync(s => LevelSql.LoadPointsAsync(s, levelId));

    public Task<GameRow> NewGameAsync(long playerId, string gsn, string name, int maxPlayers, int openGamesLimit, long nowMs) =>
        WriteAsync(s => GameSql.NewGameAsync(s, playerId, gsn, name, maxPlayers, openGamesLimit, nowMs));

    public Task<GameRow> PlayAsync(long playerId, string gsn, long gameId, int status, GameStateRecord state, long nowMs) =>
        WriteAsync(s => GameSql.PlayAsync(s, playerId, gsn, gameId, status, state, nowMs));

    public Task<IReadOnlyList<GameRow>> LoadGamesAsync(long playerId, string gsn, int endedListed, Protocol.ReplyBudget budget, bool withState) =>
        ReadAsync(s => GameSql.LoadGamesAsync(s, playerId, gsn, endedListed, budget, withState));

    public Task<GameRow?> LoadGameAsync(long playerId, string gsn, long gameId) =>
        ReadAsync(s => GameSql.LoadGameAsync(s, playerId, gsn, gameId, forUpdate: false), snapshot: true);

    public Task<bool> EndGameAsync(long playerId, string gsn, long gameId, long nowMs) =>
        WriteAsync(s => GameSql.EndGameAsync(s, playerId, gsn, gameId, nowMs));

    public Task<long> InsertTestGameAsync(TestGame game, long nowMs) =>
        WriteAsync(s => GameSql.InsertTestGameAsync(s, game, nowMs));

    public Task<bool> UsePassBlocksAsync(IReadOnlyList<byte[]> blockHashes, long nowMs) =>
        WriteAsync(s => AdminSql.UsePassBlocksAsync(s, blockHashes, nowMs));

    public Task<int> PruneUsedPassBlocksAsync(long usedBeforeMs) =>
        WriteAsync(s => AdminSql.PruneUsedPassBlocksAsync(s, usedBeforeMs));

    // A commitment locks only its player's rows (the player, the counter, the new commitment).
    public Task<IssuedCommitment> CommitTossAsync(long playerId, long nowMs, long lifetimeMs, int maxOpen) =>
        WriteOwnRowsAsync(playerId, s => TossSql.CommitAsync(s, playerId, nowMs, lifetimeMs, maxOpen));

    public virtual Task<(byte[] ServerSeed, WorldCoin World)> RevealTossAsync(long playerId, TossReport report, long nowMs) =>
        WriteThenReadAsync(
            s => TossSql.RevealAsync(s, playerId, report, nowMs),
            async (s, seed) => (seed, await TossSql.ReadWorldCoinAsync(s).ConfigureAwait(false)));

    public Task<WorldCoin> LoadWorldCoinAsync() => ReadAsync(TossSql.ReadWorldCoinAsync);

    public Task<long> LoadBestRunAsync(long playerId) => ReadAsync(s => TossSql.ReadBestRunAsync(s, playerId));

    public async Task<int> DeleteExpiredCommitmentsAsync(long nowMs)
    {
        var total = 0;
        while (true)
        {
            var deleted = await WriteAsync(s => TossSql.DeleteExpiredAsync(s, nowMs, TossSql.SweepBatch)).ConfigureAwait(false);
            total += deleted;
            if (deleted < TossSql.SweepBatch)
            {
                return total;
            }
        }
    }

    public Task PingAsync() => ReadAsync(s => s.ScalarAsync("SELECT 1"));

    public Task<StoreCounts> CountOpenAsync(long sessionsSeenSinceMs) =>
        ReadAsync(s => CountSql.CountOpenAsync(s, sessionsSeenSinceMs));

    /// <summary>Told after a touch's commit; <paramref name="updated"/> false when it changed no row.</summary>
    protected virtual void SessionTouched(byte[] sessionTokenHash, long nowMs, bool updated)
    {
    }

    /// <summary>Told after the commit of a sweep unit, before the sweep goes on, with the token hashes of the sessions it deleted.</summary>
    protected virtual void SessionsDeleted(IReadOnlyList<byte[]> tokenHashes)
    {
    }

    /// <summary>Runs a read; with <paramref name="snapshot"/> its statements see one consistent state.</summary>
    protected abstract Task<T> ReadAsync<T>(Func<SqlSession, ValueTask<T>> work, bool snapshot = false);

    /// <summary>Runs a write unit in its own transaction; it is durable when the task completes.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<SqlSession, ValueTask<T>> work);

    /// <summary>
    /// A write unit that locks rows of one player only (<paramref name="playerKey"/>): the provider may
    /// commit many of them in one transaction. <paramref name="wait"/> says whether its caller waits
    /// for the disk or only for the commit to be seen.
    /// </summary>
    protected abstract Task<T> WriteOwnRowsAsync<T>(long playerKey, Func<SqlSession, ValueTask<T>> work, CommitWait wait = CommitWait.Durable);

    /// <summary>A write unit, then a read of one statement that sees it (and perhaps later writes).</summary>
    protected abstract Task<TResult> WriteThenReadAsync<TWrite, TResult>(
        Func<SqlSession, ValueTask<TWrite>> write, Func<SqlSession, TWrite, ValueTask<TResult>> read);
}
