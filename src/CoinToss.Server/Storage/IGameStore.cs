using CoinToss.Server.Rules;
using CoinToss.Server.Wire;

namespace CoinToss.Server.Storage;

/// <summary>
/// Everything the commands keep. Each call is one transaction: it is written whole or not at all,
/// and a refusal (an <see cref="Protocol.ApiException"/>) writes nothing.
/// </summary>
internal interface IGameStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken cancellation);

    Task<PlayerIdentity> CreateGuestAsync(byte[] playerTokenHash, NewSession session);

    /// <summary>Opens a new session for a known player, ending the earlier one; null for an unknown token.</summary>
    Task<PlayerIdentity?> ConnectAsync(byte[] playerTokenHash, NewSession session);

    Task<SessionInfo?> FindSessionAsync(byte[] sessionTokenHash);

    Task TouchSessionAsync(byte[] sessionTokenHash, long nowMs);

    /// <summary>Deletes the sessions last used before <paramref name="idleBeforeMs"/>, in short batches; returns how many.</summary>
    Task<int> DeleteIdleSessionsAsync(long idleBeforeMs);

    /// <summary>Stores the record (whole, or merged into the stored one); beyond the cap it is refused and nothing is written.</summary>
    Task SavePlayerStateAsync(long playerId, PlayerStateRecord state, bool reset, PlayerRecordCap cap);

    Task<PlayerStateRecord?> LoadPlayerStateAsync(long playerId);

    /// <summary>A score for a level the player has none for is refused beyond <paramref name="maxLevels"/> levels.</summary>
    Task<LevelSaveResult> SaveLevelAsync(PlayerIdentity player, int levelId, int points, string? stateJson, long nowMs, int maxLevels);

    Task<StoredLevel?> LoadLevelAsync(long playerId, int levelId);

    /// <summary>Every row is charged to <paramref name="budget"/> as it is read.</summary>
    Task<IReadOnlyList<StoredLevel>> LoadLevelsAsync(long playerId, Protocol.ReplyBudget budget);

    /// <summary>The caller and up to 2×range neighbours on the level, best first.</summary>
    Task<IReadOnlyList<StoredLevel>> LoadRivalsAsync(long playerId, int levelId, int range, Protocol.ReplyBudget budget);

    Task<IReadOnlyList<int>> LoadLevelPointsAsync(int levelId);

    Task<GameRow> NewGameAsync(long playerId, string gsn, string name, int maxPlayers, int openGamesLimit, long nowMs);

    Task<GameRow> PlayAsync(long playerId, string gsn, long gameId, int status, GameStateRecord state, long nowMs);

    /// <summary>Every row is charged to <paramref name="budget"/> as it is read, with its state when <paramref name="withState"/>.</summary>
    Task<IReadOnlyList<GameRow>> LoadGamesAsync(long playerId, string gsn, int endedListed, Protocol.ReplyBudget budget, bool withState);

    Task<GameRow?> LoadGameAsync(long playerId, string gsn, long gameId);

    /// <summary>Records the player's acknowledgement of a finished game; false when there is none to give.</summary>
    Task<bool> EndGameAsync(long playerId, string gsn, long gameId, long nowMs);

    Task<long> InsertTestGameAsync(TestGame game, long nowMs);

    /// <summary>Records the blocks of an admin pass (the hashes of their ciphertexts) as used; false when any was used before.</summary>
    Task<bool> UsePassBlocksAsync(IReadOnlyList<byte[]> blockHashes, long nowMs);

    /// <summary>Forgets pass blocks used before <paramref name="usedBeforeMs"/>; returns how many.</summary>
    Task<int> PruneUsedPassBlocksAsync(long usedBeforeMs);

    /// <summary>Issues the player's next toss commitment; beyond <paramref name="maxOpen"/> open ones it is refused.</summary>
    Task<IssuedCommitment> CommitTossAsync(long playerId, long nowMs, long lifetimeMs, int maxOpen);

    /// <summary>Records a reveal of the player's own commitment, in order and unexpired; the server seed and the world's coin after it.</summary>
    Task<(byte[] ServerSeed, WorldCoin World)> RevealTossAsync(long playerId, TossReport report, long nowMs);

    Task<WorldCoin> LoadWorldCoinAsync();

    /// <summary>The player's longest run of reveals of consecutive counters reporting one face; it never shrinks.</summary>
    Task<long> LoadBestRunAsync(long playerId);

    /// <summary>Deletes unrevealed commitments expired before <paramref name="nowMs"/>, in short batches; returns how many.</summary>
    Task<int> DeleteExpiredCommitmentsAsync(long nowMs);

    /// <summary>A trivial read: whether the database answers at all.</summary>
    Task PingAsync();

    /// <summary>Sessions used since <paramref name="sessionsSeenSinceMs"/> and unfinished games, for the operators' gauges.</summary>
    Task<StoreCounts> CountOpenAsync(long sessionsSeenSinceMs);
}
