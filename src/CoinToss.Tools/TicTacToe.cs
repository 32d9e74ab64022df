using System.Globalization;
using System.Text;
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

/// <summary>
/// A 3×3 noughts-and-crosses board over nine integers (0 empty, 1 or 2 a player's mark), cell = row × 3 + column.
/// It can wrap a game state's own board array, so a move made here changes that record.
/// </summary>
public class TicTacToe
{
    public const int Cells = 9;

    // Rows, columns, then the two diagonals: the order decides which line is reported when several are complete.
    private static readonly int[][] Lines =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8],
        [0, 3, 6], [1, 4, 7], [2, 5, 8],
        [0, 4, 8], [2, 4, 6],
    ];

    private readonly int[] _tablero;

    public TicTacToe()
    {
        _tablero = new int[Cells];
    }

    /// <summary>Keeps <paramref name="tablero"/> itself (no copy); an absent or empty array gives a fresh board.</summary>
    public TicTacToe(int[]? tablero)
    {
        _tablero = tablero is { Length: > 0 } ? tablero : new int[Cells];
    }

    /// <summary>The board itself, not a copy.</summary>
    public int[] tablero => _tablero;

    public bool setAt(int index, int player_num)
    {
        if (_tablero[index] != 0)
        {
            BackendRuntime.Log?.Error("Ya hay ficha hay");
            return false;
        }

        if (player_num is not (1 or 2))
        {
            return false;
        }

        _tablero[index] = player_num;
        return true;
    }

    public bool setRandom(int player)
    {
        var free = new List<int>(_tablero.Length);
        for (var i = 0; i < _tablero.Length; i++)
        {
            if (_tablero[i] == 0)
            {
                free.Add(i);
            }
        }

        if (free.Count == 0)
        {
            BackendRuntime.Log?.Error("No hay sitio en el tablero");
            return false;
        }

        return setAt(free[BackendRuntime.Random.Next(free.Count)], player);
    }

    public int checkValueAt(int a, int b, int c)
    {
        var value = _tablero[a];
        return value == _tablero[b] && value == _tablero[c] ? value : 0;
    }

    /// <summary>{winner, a, b, c}, or null when the three cells are not held by one player.</summary>
    public int[]? checkWinAt(int a, int b, int c)
    {
        var value = checkValueAt(a, b, c);
        return value == 0 ? null : [value, a, b, c];
    }

    public int[]? checkWinAll()
    {
        foreach (var line in Lines)
        {
            if (checkWinAt(line[0], line[1], line[2]) is { } win)
            {
                return win;
            }
        }

        return null;
    }

    public override string ToString() =>
        string.Join(", ", _tablero.Select(cell => cell.ToString(CultureInfo.InvariantCulture)));

    public void Log(string msg)
    {
        var grid = new StringBuilder();
        for (var row = 0; row < 3; row++)
        {
            if (row > 0)
            {
                grid.Append('\n');
            }

            grid.Append(CultureInfo.InvariantCulture, $"{_tablero[row * 3]} {_tablero[row * 3 + 1]} {_tablero[row * 3 + 2]}");
        }

        BackendRuntime.Log?.Info((msg.Length == 0 ? "---Tablero---\n" : msg + "\n") + grid);
    }
}
