/*
 * Builds small boards from literal arrays, makes moves on them and reads the outcome from return
 * values, the board's text, the array itself or the messages logged meanwhile. Where messages or
 * random moves matter, a ToolStage is opened before the board is touched, so that its log collects
 * what the board reports. In the arrays 0 is a free cell, 1 and 2 are the players' marks, and
 * cells run row by row from 0 to 8.
 */
using Zelqo;

namespace CoinToss.Game.Tests.Tools;

/// <summary>The 3×3 board: moves, refusals, line checks in their order, and wrapping a game state's array.</summary>
public sealed class TicTacToeTests
{
    /// <summary>
    /// Each expected win is the player followed by the three cell indices: { 2, 2, 4, 6 } is player
    /// 2 on the diagonal through cells 2, 4 and 6. Null stands for no complete line, on an empty
    /// board as on a full one.
    /// </summary>
    public static TheoryData<int[], int[]?> Wins => new()
    {
        { new int[9], null },
        // Top row and left column both complete: the row comes first.
        { new[] { 1, 1, 1, 1, 2, 0, 1, 2, 2 }, new[] { 1, 0, 1, 2 } },
        { new[] { 1, 1, 2, 0, 2, 1, 2, 0, 0 }, new[] { 2, 2, 4, 6 } },
        { new[] { 2, 1, 0, 0, 1, 2, 0, 1, 0 }, new[] { 1, 1, 4, 7 } },
        { new[] { 1, 2, 1, 2, 1, 2, 2, 1, 2 }, null },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_first_complete_line_in_the_fixed_order_wins(int[] cells, int[]? win)
    {
        using var stage = new ToolStage();

        Assert.Equal(win, new TicTacToe(cells).checkWinAll());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_mark_for_no_player_is_refused_silently(int player)
    {
        using var stage = new ToolStage();
        var board = new TicTacToe();

        Assert.False(board.setAt(4, player));
        Assert.False(board.setRandom(player));
        Assert.Equal("0, 0, 0, 0, 0, 0, 0, 0, 0", board.ToString());
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void An_occupied_cell_is_refused_whoever_moves_and_a_full_board_has_no_room()
    {
        using var stage = new ToolStage();
        var board = new TicTacToe([1, 2, 1, 2, 1, 2, 2, 1, 2]);

        // Player 3 is refused without a message on a free cell, yet here the occupied-cell error
        // is logged: occupancy is reported even for an invalid mark.
        Assert.False(board.setAt(0, 3));
        Assert.False(board.setRandom(1));

        Assert.Equal(["Ya hay ficha hay", "No hay sitio en el tablero"], stage.Errors);
        Assert.Equal("1, 2, 1, 2, 1, 2, 2, 1, 2", board.ToString());
    }

    [Fact]
    public void A_random_move_on_a_wrapped_array_fills_the_callers_only_free_cell()
    {
        using var stage = new ToolStage();
        // Cell 4 is the only zero, so the random choice has one possible outcome. Reading it back
        // through the state shows that the board writes into the array it was given.
        var state = new Game_state { tablero = [1, 2, 1, 2, 0, 2, 2, 1, 2] };

        var moved = new TicTacToe(state.tablero).setRandom(1);

        Assert.True(moved);
        Assert.Equal(1, state.tablero[4]);
    }

    [Fact]
    public void Random_moves_only_land_on_free_cells_and_fill_the_board()
    {
        using var stage = new ToolStage(seed: 7);
        var board = new TicTacToe([0, 2, 0, 0, 1, 0, 0, 0, 0]);

        // Nine cells less two taken leave seven moves, alternating players 1 and 2; a single
        // refused move fails the test.
        for (var move = 0; move < 7; move++)
        {
            Assert.True(board.setRandom(move % 2 + 1));
        }

        Assert.DoesNotContain(0, board.tablero);
        Assert.Equal((2, 1), (board.tablero[1], board.tablero[4]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new int[0])]
    public void Nothing_to_wrap_gives_a_fresh_board(int[]? cells)
    {
        Assert.Equal("0, 0, 0, 0, 0, 0, 0, 0, 0", new TicTacToe(cells).ToString());
    }

    [Theory]
    [InlineData("", "---Tablero---\n1 0 2\n0 1 0\n2 0 1")]
    [InlineData("after move", "after move\n1 0 2\n0 1 0\n2 0 1")]
    public void The_log_shows_the_board_as_three_rows_in_one_entry(string message, string expected)
    {
        using var stage = new ToolStage();

        new TicTacToe([1, 0, 2, 0, 1, 0, 2, 0, 1]).Log(message);

        // The whole list is compared, so a log entry per row would fail.
        Assert.Equal([expected], stage.Infos);
    }
}
