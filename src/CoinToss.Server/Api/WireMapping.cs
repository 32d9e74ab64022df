/*
 * Turns stored level and game rows into the records sent to the client, parsing saved state JSON
 * and converting millisecond times to dates. The game mapping depends on who asks, since turn and
 * winner come from comparing the row's player ids with the given one. GameJson builds on it, with
 * the state included, and serialises the result.
 */
using CoinToss.Server.Storage;
using CoinToss.Server.Wire;

namespace CoinToss.Server.Api;

/// <summary>Stored rows as the records the client reads.</summary>
internal static class WireMapping
{
    /// <summary>
    /// Counts from 1970 in UTC: 1000 gives one second past midnight on 1 January, and a negative
    /// value an earlier date.
    /// </summary>
    public static DateTime ToDate(long unixMs) => DateTime.UnixEpoch.AddMilliseconds(unixMs);

    public static LevelDataRecord ToRecord(StoredLevel level) => new()
    {
        Id = level.LevelId,
        PlayerName = level.PlayerName,
        Points = level.Points,
        Date = ToDate(level.SavedMs),
        State = level.StateJson is null ? null : WireJson.Read(level.StateJson, WireJson.Types.LevelStateRecord),
    };

    /// <summary>
    /// ToList runs the mapping here, so an exception from parsing one level's state surfaces in
    /// this call and no partial list is returned.
    /// </summary>
    public static LevelsRecord ToRecord(IEnumerable<StoredLevel> levels) => new() { LevelData = levels.Select(ToRecord).ToList() };

    /// <summary>The game as the player sees it: "turno" and "winner" are that player's.</summary>
    public static GameDataRecord ToRecord(GameRow game, long playerId, bool withState) => new()
    {
        Id = game.Id,
        Gsn = game.Gsn,
        Name = game.Name,
        PlayersNames = string.Join(',', game.Seats.Select(s => s.Name)),
        MaxPlayers = game.MaxPlayers,
        TotalPlayers = game.Seats.Count,
        Status = game.Status,
        Turn = game.TurnPlayerId == playerId,
        Ended = game.Ended,
        Winner = game.WinnerPlayerId == playerId,
        FirstDate = ToDate(game.FirstMs),
        LastDate = ToDate(game.LastMs),
        State = withState && game.StateJson is not null ? WireJson.Read(game.StateJson, WireJson.Types.GameStateRecord) : null,
    };

    public static string GameJson(GameRow game, long playerId) =>
        WireJson.Write(ToRecord(game, playerId, withState: true), WireJson.Types.GameDataRecord);
}
