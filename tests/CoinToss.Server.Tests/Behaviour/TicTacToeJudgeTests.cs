/*
 * Runs TicTacToeJudge over a table of moves, each given as the board before, the board after and
 * the mark that moved, and checks both the verdict and the winning line. A separate test pins
 * which mark each seat plays.
 */
using CoinToss.Server.Rules;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class TicTacToeJudgeTests
{
    /// <summary>
    /// Boards list nine cells row by row, with 0 for empty. The last column is the expected line:
    /// the mark, then its three cell indexes, so [2, 2, 4, 6] is player 2 on the diagonal from top
    /// right. It is empty unless the move wins. A null or empty earlier board counts as a blank
    /// one.
    /// </summary>
    public static TheoryData<int[]?, int[], int, MoveVerdict, int[]> Moves => new()
    {
        { null, [0, 0, 0, 0, 2, 0, 0, 0, 0], 2, MoveVerdict.Continues, [] },
        { [], [1, 0, 0, 0, 0, 0, 0, 0, 0], 1, MoveVerdict.Continues, [] },
        { [2, 2, 0, 1, 1, 0, 0, 0, 0], [2, 2, 2, 1, 1, 0, 0, 0, 0], 2, MoveVerdict.Won, [2, 0, 1, 2] },
        // Row and column complete at once: the row is examined first.
        { [0, 1, 1, 1, 2, 2, 1, 2, 0], [1, 1, 1, 1, 2, 2, 1, 2, 0], 1, MoveVerdict.Won, [1, 0, 1, 2] },
        { [0, 0, 2, 0, 2, 1, 0, 1, 0], [0, 0, 2, 0, 2, 1, 2, 1, 0], 2, MoveVerdict.Won, [2, 2, 4, 6] },
        { [2, 1, 2, 2, 1, 1, 1, 2, 0], [2, 1, 2, 2, 1, 1, 1, 2, 2], 2, MoveVerdict.Draw, [] },
        // Illegal: no change, two marks, the other player's mark, overwriting, a foreign value, wrong size.
        { [0, 0, 0, 0, 0, 0, 0, 0, 0], [0, 0, 0, 0, 0, 0, 0, 0, 0], 2, MoveVerdict.Illegal, [] },
        { null, [2, 2, 0, 0, 0, 0, 0, 0, 0], 2, MoveVerdict.Illegal, [] },
        { null, [1, 0, 0, 0, 0, 0, 0, 0, 0], 2, MoveVerdict.Illegal, [] },
        { [1, 0, 0, 0, 0, 0, 0, 0, 0], [2, 0, 0, 0, 0, 0, 0, 0, 0], 2, MoveVerdict.Illegal, [] },
        { null, [3, 0, 0, 0, 0, 0, 0, 0, 0], 3, MoveVerdict.Illegal, [] },
        { null, [2, 0, 0], 2, MoveVerdict.Illegal, [] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Judges_the_move(int[]? before, int[] after, int mark, MoveVerdict verdict, int[] winMove)
    {
        Assert.Equal(verdict, TicTacToeJudge.Judge(before, after, mark, out var line));
        Assert.Equal(winMove, line);
    }

    [Fact]
    public void The_first_listed_player_plays_two()
    {
        Assert.Equal(2, TicTacToeJudge.MarkOfSeat(0));
        Assert.Equal(1, TicTacToeJudge.MarkOfSeat(1));
    }
}
