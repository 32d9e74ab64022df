using CoinToss.Server.Rules;

namespace CoinToss.Server.Storage;

internal sealed record PlayerIdentity(long Id, string Name);

internal sealed record SessionInfo(long PlayerId, string PlayerName, int ServerKey, int ClientKey, long LastSeenMs);

/// <summary>A session to open: only the hash of its token is kept.</summary>
internal sealed record NewSession(byte[] TokenHash, int ServerKey, int ClientKey, long NowMs);

internal sealed record StoredLevel(int LevelId, long PlayerId, string PlayerName, int Points, string? StateJson, long SavedMs);

internal sealed record LevelSaveResult(bool Accepted, StoredLevel Stored, LevelStanding Standing);

internal sealed record GameSeat(long PlayerId, string Name);

/// <summary>A stored game with its seats in join order.</summary>
internal sealed record GameRow(
    long Id,
    string Gsn,
    string Name,
    int MaxPlayers,
    int Status,
    long? TurnPlayerId,
    bool Ended,
    long? WinnerPlayerId,
    string? StateJson,
    long FirstMs,
    long LastMs,
    IReadOnlyList<GameSeat> Seats);

/// <summary>A game an administrator inserts as it stands (seat order = player order).</summary>
internal sealed record TestGame(
    string Gsn,
    string Name,
    IReadOnlyList<long> PlayerIds,
    IReadOnlyList<string> PlayerNames,
    long TurnPlayerId,
    bool Ended,
    long? WinnerPlayerId);

internal sealed record StoreCounts(long OpenSessions, long OpenGames);
