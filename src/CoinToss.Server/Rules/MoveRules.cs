using CoinToss.Server.Protocol;
using CoinToss.Server.Storage;

namespace CoinToss.Server.Rules;

/// <summary>What a move does to a game: refused, or the game's next turn, end and winner.</summary>
internal readonly record struct MoveDecision(Refusal? Refusal, long NextTurnPlayerId, bool Ended, long? WinnerPlayerId, int[] WinMove)
{
    public static MoveDecision Refused(Refusal refusal) => new(refusal, 0, false, null, []);
}

/// <summary>
/// The turn rules of a two-player game, decided from the game as stored (read under its row lock)
/// and the move sent; nothing here reads or writes the database.
/// </summary>
internal static class MoveRules
{
    /// <summary>
    /// Checks, in this order: the game has not ended, every seat is taken, the move continues the stored
    /// status, it is the mover's turn, and the board changes by one legal mark.
    /// </summary>
    public static MoveDecision Decide(GameRow game, long playerId, int status, int[]? previousBoard, int[]? board)
    {
        if (game.Ended)
        {
            return MoveDecision.Refused(Refusal.GameEnded);
        }

        if (game.Seats.Count < game.MaxPlayers)
        {
            return MoveDecision.Refused(Refusal.GameNotStarted);
        }

        if (status != game.Status + 1)
        {
            return MoveDecision.Refused(Refusal.StaleMove);
        }

        if (game.TurnPlayerId != playerId)
        {
            return MoveDecision.Refused(Refusal.NotYourTurn);
        }

        var seat = SeatOf(game, playerId);
        if (seat < 0)
        {
            return MoveDecision.Refused(Refusal.GameNotFound);
        }

        var verdict = JudgeBoard(previousBoard, board, TicTacToeJudge.MarkOfSeat(seat), out var winMove);
        if (verdict == MoveVerdict.Illegal)
        {
            return MoveDecision.Refused(Refusal.IllegalMove);
        }

        var next = game.Seats[(seat + 1) % game.Seats.Count].PlayerId;
        var ended = verdict is MoveVerdict.Won or MoveVerdict.Draw;
        return new MoveDecision(null, next, ended, verdict == MoveVerdict.Won ? playerId : null, winMove);
    }

    /// <summary>A finished game is acknowledged (GameEnd) by the player whose turn it still holds.</summary>
    public static bool MayAcknowledgeEnd(GameRow? game, long playerId) =>
        game is not null && game.Ended && game.TurnPlayerId == playerId;

    private static MoveVerdict JudgeBoard(int[]? before, int[]? after, int mark, out int[] winMove)
    {
        if (after is not { Length: > 0 })
        {
            // A game without a board carries free-form state; it ends only by its board.
            winMove = [];
            return before is { Length: > 0 } ? MoveVerdict.Illegal : MoveVerdict.Continues;
        }

        return TicTacToeJudge.Judge(before, after, mark, out winMove);
    }

    private static int SeatOf(GameRow game, long playerId)
    {
        for (var i = 0; i < game.Seats.Count; i++)
        {
            if (game.Seats[i].PlayerId == playerId)
            {
                return i;
            }
        }

        return -1;
    }
}
