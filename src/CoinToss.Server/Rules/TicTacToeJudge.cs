namespace CoinToss.Server.Rules;

/// <summary>The verdict on one move of a game.</summary>
public enum MoveVerdict
{
    Illegal,
    Continues,
    Won,
    Draw,
}

/// <summary>
/// Judges a move on the 3×3 board (cells row by row, 0 empty, 1 and 2 the players' marks).
/// A legal move changes exactly one empty cell to the mover's mark; the server, not the client,
/// decides that a line is complete or the board is full.
/// </summary>
internal static class TicTacToeJudge
{
    public const int Cells = 9;

    // Examined in this order: the first complete line is the one reported.
    private static readonly int[][] Lines =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8],
        [0, 3, 6], [1, 4, 7], [2, 5, 8],
        [0, 4, 8], [2, 4, 6],
    ];

    /// <summary>The mark of the player in a seat: the first-listed player plays 2, the second 1.</summary>
    public static int MarkOfSeat(int seat) => seat == 0 ? 2 : 1;

    public static MoveVerdict Judge(int[]? before, int[] after, int mark, out int[] winMove)
    {
        winMove = [];
        if (after.Length != Cells)
        {
            return MoveVerdict.Illegal;
        }

        var previous = before is { Length: > 0 } ? before : new int[Cells];
        if (previous.Length != Cells)
        {
            return MoveVerdict.Illegal;
        }

        var changed = 0;
        for (var i = 0; i < Cells; i++)
        {
            if (after[i] is < 0 or > 2)
            {
                return MoveVerdict.Illegal;
            }

            if (after[i] != previous[i])
            {
                if (previous[i] != 0 || after[i] != mark)
                {
                    return MoveVerdict.Illegal;
                }

                changed++;
            }
        }

        if (changed != 1)
        {
            return MoveVerdict.Illegal;
        }

        var win = FindLine(after);
        if (win is not null)
        {
            winMove = win;
            return MoveVerdict.Won;
        }

        return Array.IndexOf(after, 0) < 0 ? MoveVerdict.Draw : MoveVerdict.Continues;
    }

    /// <summary>The first complete line as {mark, a, b, c}, or null.</summary>
    public static int[]? FindLine(int[] board)
    {
        foreach (var line in Lines)
        {
            var value = board[line[0]];
            if (value != 0 && board[line[1]] == value && board[line[2]] == value)
            {
                return [value, line[0], line[1], line[2]];
            }
        }

        return null;
    }
}
