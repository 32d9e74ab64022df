/*
 * Runs the matchmaking, move and acknowledgement statements on a session the caller supplies, and
 * relies on the caller's transaction to hold its row locks and undo its writes when a refusal is
 * thrown. Writers that touch an existing game lock its row first, let MoveRules decide on what was
 * read, then update with the expected old values repeated in the WHERE clause. Two tables share
 * the state: tot_players in games must equal the number of game_players rows, whose seats count up
 * from 0 without gaps. LoadGameAsync is the common read, used both to lock a game and to build the
 * reply after a write.
 */
using System.Data.Common;
using CoinToss.Server.Protocol;
using CoinToss.Server.Rules;
using CoinToss.Server.Wire;

namespace CoinToss.Server.Storage;

/// <summary>
/// Turn-based games: matchmaking, moves, acknowledgements. Seats are in join order; the player in
/// seat 0 moves first once the game is full. A finished game's turn belongs to the player who still
/// has to acknowledge it (the one who did not make the last move), and is cleared by GameEnd.
/// </summary>
internal static class GameSql
{
    /// <summary>
    /// ReadGame reads these by position, 0 to 10, and LoadGamesAsync appends two more at 11 and 12,
    /// so a change of order or number here must be made in both.
    /// </summary>
    private const string GameColumns =
        "g.id, g.gsn, g.name, g.max_players, g.status, g.turn_player_id, g.ended, g.winner_player_id, g.state_json, g.first_ms, g.last_ms";

    /// <summary>
    /// Seats the player in the lowest-numbered waiting game with the same gsn, name and size, or
    /// opens a new one. With maxPlayers 2, the first caller creates a game with no turn set; the
    /// second takes seat 1, and the turn goes to the first.
    /// </summary>
    public static async ValueTask<GameRow> NewGameAsync(
        SqlSession s, long playerId, string gsn, string name, int maxPlayers, int openGamesLimit, long nowMs)
    {
        // Serialises one player's GameNew calls so the open-games count cannot be raced past.
        await s.QueryAsync(
            "SELECT p.id FROM players p WHERE p.id = @p" + s.Dialect.ForUpdateOf("p"), r => r.GetInt64(0), ("@p", playerId)).ConfigureAwait(false);
        // Games still waiting for players count too; finished ones do not, even before they are
        // acknowledged.
        var open = await s.ScalarAsync(
            "SELECT COUNT(*) FROM game_players gp JOIN games g ON g.id = gp.game_id WHERE gp.player_id = @p AND g.ended = 0",
            ("@p", playerId)).ConfigureAwait(false) ?? 0;
        // Checked before the search, so joining a waiting game is limited just like opening one:
        // with a limit of 3, a player in 3 unfinished games is refused either way.
        if (open >= openGamesLimit)
        {
            throw Refusal.TooManyGames.Raise();
        }

        // NOT EXISTS keeps a player from being seated against themselves, so a repeated call while
        // waiting opens another game. Skipping locked rows passes over a game that someone else is
        // joining, which keeps two joiners from taking the same seat.
        var waiting = await s.QueryAsync(
            "SELECT g.id, g.tot_players FROM games g WHERE g.gsn = @gsn AND g.name = @name AND g.max_players = @max " +
            "AND g.ended = 0 AND g.tot_players < g.max_players " +
            "AND NOT EXISTS (SELECT 1 FROM game_players gp WHERE gp.game_id = g.id AND gp.player_id = @p) " +
            "ORDER BY g.id LIMIT 1" + s.Dialect.ForUpdateSkipLocked,
            r => (Id: r.GetInt64(0), Seats: r.GetInt64(1)),
            ("@gsn", gsn), ("@name", name), ("@max", (long)maxPlayers), ("@p", playerId)).ConfigureAwait(false);

        long gameId;
        if (waiting.Count > 0)
        {
            (gameId, var seats) = waiting[0];
            // The count read before joining is also the next free seat, as seats start at 0: one
            // player present gives seat 1.
            await s.ExecuteAsync(
                "INSERT INTO game_players (game_id, seat, player_id) VALUES (@g, @seat, @p)",
                ("@g", gameId), ("@seat", seats), ("@p", playerId)).ConfigureAwait(false);
            // SQL evaluates the right-hand sides on the old row, so tot_players + 1 is the new
            // count in both places. Going from 1 to 2 of 2 gives seat 0 the turn; 2 of 3 leaves it
            // NULL.
            await s.ExecuteAsync(
                "UPDATE games SET tot_players = tot_players + 1, last_ms = @now, " +
                "turn_player_id = CASE WHEN tot_players + 1 = max_players " +
                "THEN (SELECT gp.player_id FROM game_players gp WHERE gp.game_id = games.id AND gp.seat = 0) ELSE NULL END " +
                "WHERE id = @g",
                ("@now", nowMs), ("@g", gameId)).ConfigureAwait(false);
        }
        else
        {
            // The creator is already counted in tot_players, so the seat row below must follow in
            // the same transaction. Status 0 means the first move has to send 1.
            gameId = await s.ScalarAsync(
                "INSERT INTO games (gsn, name, max_players, tot_players, status, turn_player_id, ended, winner_player_id, state_json, first_ms, last_ms) " +
                "VALUES (@gsn, @name, @max, 1, 0, NULL, 0, NULL, NULL, @now, @now) RETURNING id",
                ("@gsn", gsn), ("@name", name), ("@max", (long)maxPlayers), ("@now", nowMs)).ConfigureAwait(false)
                ?? throw new InvalidOperationException("No id returned for a new game.");
            await s.ExecuteAsync(
                "INSERT INTO game_players (game_id, seat, player_id) VALUES (@g, 0, @p)",
                ("@g", gameId), ("@p", playerId)).ConfigureAwait(false);
        }

        return await LoadGameAsync(s, playerId, gsn, gameId, forUpdate: false).ConfigureAwait(false)
            ?? throw new InvalidOperationException("A game just written cannot be read.");
    }

    /// <summary>
    /// Applies one move: a game stored at status 4 accepts only 5. The caller's state object is
    /// modified, since its WinMove is replaced before it is stored.
    /// </summary>
    public static async ValueTask<GameRow> PlayAsync(
        SqlSession s, long playerId, string gsn, long gameId, int status, GameStateRecord state, long nowMs)
    {
        // The lock keeps the status and board unchanged between the decision and the update. A
        // game the player has no seat in is refused just like one that does not exist.
        var game = await LoadGameAsync(s, playerId, gsn, gameId, forUpdate: true).ConfigureAwait(false)
            ?? throw Refusal.GameNotFound.Raise();
        // No state is stored before the first move; the null board is then judged as an empty one.
        var previous = game.StateJson is null ? null : WireJson.Read(game.StateJson, WireJson.Types.GameStateRecord);
        var decision = MoveRules.Decide(game, playerId, status, previous?.Board, state.Board);
        if (decision.Refusal is { } refusal)
        {
            throw refusal.Raise();
        }

        // Replaces whatever the client sent, so the stored line is the judge's own: seat 0
        // completing the top row gives [2, 0, 1, 2], and a move that does not win gives an empty
        // array.
        state.WinMove = decision.WinMove;
        // The old status and ended = 0 make this a compare-and-set; zero rows means that the game
        // moved on after it was read, reported below as a stale move.
        var updated = await s.ExecuteAsync(
            "UPDATE games SET status = @status, state_json = @state, turn_player_id = @turn, ended = @ended, " +
            "winner_player_id = @winner, last_ms = @now WHERE id = @g AND status = @old AND ended = 0",
            ("@status", (long)status), ("@state", WireJson.Store(state, WireJson.Types.GameStateRecord)), ("@turn", decision.NextTurnPlayerId),
            ("@ended", decision.Ended ? 1L : 0L), ("@winner", decision.WinnerPlayerId), ("@now", nowMs), ("@g", gameId), ("@old", (long)game.Status)).ConfigureAwait(false);
        if (updated != 1)
        {
            throw Refusal.StaleMove.Raise();
        }

        return await LoadGameAsync(s, playerId, gsn, gameId, forUpdate: false).ConfigureAwait(false)
            ?? throw new InvalidOperationException("A game just written cannot be read.");
    }

    /// <summary>
    /// Clearing the turn is what marks the acknowledgement, so a second call finds no turn held by
    /// the player and returns false, as do an unknown and an unfinished game.
    /// </summary>
    public static async ValueTask<bool> EndGameAsync(SqlSession s, long playerId, string gsn, long gameId, long nowMs)
    {
        var game = await LoadGameAsync(s, playerId, gsn, gameId, forUpdate: true).ConfigureAwait(false);
        if (!MoveRules.MayAcknowledgeEnd(game, playerId))
        {
            return false;
        }

        var updated = await s.ExecuteAsync(
            "UPDATE games SET turn_player_id = NULL, last_ms = @now WHERE id = @g AND ended = 1 AND turn_player_id = @p",
            ("@now", nowMs), ("@g", gameId), ("@p", playerId)).ConfigureAwait(false);
        return updated == 1;
    }

    /// <summary>
    /// Writes a full game directly, without matchmaking or the open-games limit. PlayerIds and
    /// PlayerNames are parallel lists, and the position in them becomes the seat. Every pair is
    /// checked before the first insert.
    /// </summary>
    public static async ValueTask<long> InsertTestGameAsync(SqlSession s, TestGame game, long nowMs)
    {
        for (var i = 0; i < game.PlayerIds.Count; i++)
        {
            var name = await s.QuerySingleAsync(
                "SELECT name FROM players WHERE id = @p", r => r.GetString(0), ("@p", game.PlayerIds[i])).ConfigureAwait(false)
                ?? throw Refusal.PlayerNotFound.Raise();
            if (!string.Equals(name, game.PlayerNames[i], StringComparison.Ordinal))
            {
                throw Refusal.PlayerNameMismatch.Raise();
            }
        }

        var count = (long)game.PlayerIds.Count;
        // tot_players equals max_players from the start, so NewGameAsync cannot pick this game as
        // a waiting one.
        var id = await s.ScalarAsync(
            "INSERT INTO games (gsn, name, max_players, tot_players, status, turn_player_id, ended, winner_player_id, state_json, first_ms, last_ms) " +
            "VALUES (@gsn, @name, @max, @max, 0, @turn, @ended, @winner, NULL, @now, @now) RETURNING id",
            ("@gsn", game.Gsn), ("@name", game.Name), ("@max", count), ("@turn", game.TurnPlayerId),
            ("@ended", game.Ended ? 1L : 0L), ("@winner", game.WinnerPlayerId), ("@now", nowMs)).ConfigureAwait(false)
            ?? throw new InvalidOperationException("No id returned for a new game.");
        for (var i = 0; i < game.PlayerIds.Count; i++)
        {
            await s.ExecuteAsync(
                "INSERT INTO game_players (game_id, seat, player_id) VALUES (@g, @seat, @p)",
                ("@g", id), ("@seat", (long)i), ("@p", game.PlayerIds[i])).ConfigureAwait(false);
        }

        return id;
    }

    /// <summary>One game of the player under the game server name; null when it has none such.</summary>
    public static async ValueTask<GameRow?> LoadGameAsync(SqlSession s, long playerId, string gsn, long gameId, bool forUpdate)
    {
        var rows = await s.QueryAsync(
            "SELECT " + GameColumns + " FROM games g WHERE g.id = @g AND g.gsn = @gsn " +
            "AND EXISTS (SELECT 1 FROM game_players gp WHERE gp.game_id = g.id AND gp.player_id = @p)" +
            (forUpdate ? s.Dialect.ForUpdateOf("g") : ""),
            r => ReadGame(r, []), ("@g", gameId), ("@gsn", gsn), ("@p", playerId)).ConfigureAwait(false);
        if (rows.Count == 0)
        {
            return null;
        }

        // MoveRules uses the index in this list as the seat number, which decides marks and turn
        // order, so the ORDER BY is essential.
        var seats = await s.QueryAsync(
            "SELECT gp.player_id, p.name FROM game_players gp JOIN players p ON p.id = gp.player_id WHERE gp.game_id = @g ORDER BY gp.seat",
            r => new GameSeat(r.GetInt64(0), r.GetString(1)), ("@g", gameId)).ConfigureAwait(false);
        return rows[0] with { Seats = seats };
    }

    /// <summary>Every unfinished game of the player under the name, and its most recently finished ones.</summary>
    public static async ValueTask<IReadOnlyList<GameRow>> LoadGamesAsync(
        SqlSession s, long playerId, string gsn, int endedListed, Protocol.ReplyBudget budget, bool withState)
    {
        // Rows of one game share one list: the GameRow made from its first row gains the later
        // seats as they are read.
        var seatsByGame = new Dictionary<long, List<GameSeat>>();
        var games = await s.QueryAsync(
            "SELECT " + GameColumns + ", gp2.player_id, p2.name FROM game_players me " +
            "JOIN games g ON g.id = me.game_id " +
            "JOIN game_players gp2 ON gp2.game_id = g.id JOIN players p2 ON p2.id = gp2.player_id " +
            "WHERE me.player_id = @p AND g.gsn = @gsn AND (g.ended = 0 OR g.id IN (" +
            "SELECT g3.id FROM game_players me3 JOIN games g3 ON g3.id = me3.game_id " +
            "WHERE me3.player_id = @p AND g3.gsn = @gsn AND g3.ended = 1 ORDER BY g3.last_ms DESC, g3.id DESC LIMIT @n)) " +
            "ORDER BY g.id, gp2.seat",
            r =>
            {
                var id = r.GetInt64(0);
                if (!seatsByGame.TryGetValue(id, out var seats))
                {
                    seats = [];
                    seatsByGame[id] = seats;
                }

                seats.Add(new GameSeat(r.GetInt64(11), r.GetString(12)));
                // StateJson is filled in whatever withState says; the flag affects only what is
                // charged to the budget.
                var game = ReadGame(r, seats);
                // One row per seat: the game's texts are charged with its first seat, the name with each.
                budget.Take(seats.Count == 1 ? [game.Gsn, game.Name, withState ? game.StateJson : null, seats[^1].Name] : [seats[^1].Name]);
                return game;
            },
            ("@p", playerId), ("@gsn", gsn), ("@n", (long)endedListed)).ConfigureAwait(false);
        var distinct = new List<GameRow>();
        foreach (var game in games)
        {
            // The query orders by game id, so a game's rows are adjacent and comparing with the
            // last one kept is enough: 7, 7, 9, 9 becomes 7, 9.
            if (distinct.Count == 0 || distinct[^1].Id != game.Id)
            {
                distinct.Add(game);
            }
        }

        return distinct;
    }

    /// <summary>
    /// The turn is NULL while waiting and after acknowledgement, the winner without a win, and the
    /// state before the first move.
    /// </summary>
    private static GameRow ReadGame(DbDataReader r, IReadOnlyList<GameSeat> seats) => new(
        r.GetInt64(0),
        r.GetString(1),
        r.GetString(2),
        (int)r.GetInt64(3),
        (int)r.GetInt64(4),
        r.IsDBNull(5) ? null : r.GetInt64(5),
        r.GetInt64(6) != 0,
        r.IsDBNull(7) ? null : r.GetInt64(7),
        r.IsDBNull(8) ? null : r.GetString(8),
        r.GetInt64(9),
        r.GetInt64(10),
        seats);
}
