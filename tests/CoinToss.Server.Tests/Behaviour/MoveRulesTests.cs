/*
 * Tests the rules that accept or refuse a move, without a server or a database. Each case builds a
 * game row of a given kind, passes it to MoveRules.Decide with the mover, the status sent and the
 * boards before and after, and reduces the decision to one word to compare. A second test covers
 * who may acknowledge the end of a game.
 */
using CoinToss.Server.Rules;
using CoinToss.Server.Storage;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class MoveRulesTests
{
    private const long First = 11;
    private const long Second = 22;
    private const long Stranger = 33;

    /// <summary>
    /// Boards have nine cells: 0 is empty, 2 a mark of the first seat and 1 a mark of the second.
    /// </summary>
    private static readonly int[] Empty = [0, 0, 0, 0, 0, 0, 0, 0, 0];
    private static readonly int[] FirstInCentre = [0, 0, 0, 0, 2, 0, 0, 0, 0];

    /// <summary>
    /// game: "open" (both seats, not ended), "waiting" (one seat), "ended"; status stored 4, turn as named.
    /// Expected: the refusal's reason, or "next=ID" / "won" / "draw" for an accepted move.
    /// </summary>
    public static TheoryData<string, long, long, int, int[]?, int[]?, string> Cases => new()
    {
        // The checks run in order: ended before everything, then seats, status, turn, the board.
        { "ended", First, First, 3, Empty, FirstInCentre, "GameEnded" },
        { "waiting", First, First, 5, Empty, FirstInCentre, "GameNotStarted" },
        { "open", Second, First, 7, Empty, FirstInCentre, "StaleMove" },
        { "open", First, First, 4, Empty, FirstInCentre, "StaleMove" },
        { "open", First, First, 6, Empty, FirstInCentre, "StaleMove" },
        { "open", First, Second, 5, Empty, FirstInCentre, "NotYourTurn" },
        { "open", Stranger, Stranger, 5, Empty, FirstInCentre, "GameNotFound" },
        // The first seat plays 2, the second 1; exactly one empty cell may change.
        { "open", Second, Second, 5, Empty, FirstInCentre, "IllegalMove" },
        { "open", First, First, 5, Empty, Empty, "IllegalMove" },
        { "open", First, First, 5, FirstInCentre, null, "IllegalMove" },
        { "open", First, First, 5, Empty, FirstInCentre, "next=22" },
        { "open", Second, Second, 5, FirstInCentre, [1, 0, 0, 0, 2, 0, 0, 0, 0], "next=11" },
        { "open", First, First, 5, null, null, "next=22" },
        { "open", First, First, 5, [2, 2, 0, 1, 1, 0, 0, 0, 0], [2, 2, 2, 1, 1, 0, 0, 0, 0], "won" },
        { "open", First, First, 5, [2, 1, 2, 2, 1, 1, 1, 2, 0], [2, 1, 2, 2, 1, 1, 1, 2, 2], "draw" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decides_the_move(string game, long turn, long mover, int status, int[]? before, int[]? after, string expected)
    {
        // The stored status is 4, so the accepted moves carry 5. Cases with 4, 6 or 7 are stale: a
        // repeat or a skip.
        var decision = MoveRules.Decide(Game(game, turn), mover, status, before, after);

        // A refusal takes precedence over the other fields. An ended game whose winner is not the
        // mover also reads as "draw" here, which is why the draw branch below checks that there is
        // no winner.
        var outcome = decision.Refusal?.Reason
            ?? (decision.Ended ? (decision.WinnerPlayerId == mover ? "won" : "draw") : "next=" + decision.NextTurnPlayerId);
        Assert.Equal(expected, outcome);
        if (expected == "won")
        {
            // The winning case completes the top row, cells 0, 1 and 2, with mark 2.
            Assert.Equal([2, 0, 1, 2], decision.WinMove);
        }
        else if (expected == "draw")
        {
            Assert.Null(decision.WinnerPlayerId);
        }
    }

    [Theory]
    [InlineData("ended", First, First, true)]
    [InlineData("ended", First, Second, false)]
    [InlineData("open", First, First, false)]
    public void Only_the_player_holding_the_finished_turn_acknowledges_the_end(string game, long turn, long caller, bool allowed)
    {
        Assert.Equal(allowed, MoveRules.MayAcknowledgeEnd(Game(game, turn), caller));
        // With no game there is nothing to acknowledge, whoever asks.
        Assert.False(MoveRules.MayAcknowledgeEnd(null, caller));
    }

    private static GameRow Game(string kind, long turn)
    {
        // Seat order matters, since it decides which mark a player places. An ended game keeps
        // both seats, so its refusal comes from the ended flag and not from a missing opponent.
        GameSeat[] seats = kind == "waiting"
            ? [new GameSeat(First, "one")]
            : [new GameSeat(First, "one"), new GameSeat(Second, "two")];
        return new GameRow(1, "gsn", "name", 2, 4, turn, kind == "ended", null, null, 0, 0, seats);
    }
}
