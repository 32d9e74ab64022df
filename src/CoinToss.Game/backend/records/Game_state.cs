namespace Zelqo;

/// <summary>State of a turn-based game; <see cref="tablero"/> is the board (0 empty, 1 or 2 a player's mark).</summary>
public class Game_state : HTTPServer_data
{
    public string? stringvar;
    public int intvar;
    public float floatvar;
    public int[]? tablero;

    /// <summary>The winning line as the server reports it; carried, never read.</summary>
    public int[]? winMove;

    public static Game_state? FromJSON(string json) => Parse<Game_state>(json);

    public bool isEmpty => tablero is null || tablero.Length == 0;

    public bool isSame(Game_state? other)
    {
        if (other is null
            || !string.Equals(stringvar, other.stringvar, StringComparison.Ordinal)
            || intvar != other.intvar
            || !floatvar.Equals(other.floatvar)
            || tablero is null
            || other.tablero is null
            || other.tablero.Length < tablero.Length)
        {
            return false;
        }

        for (var i = 0; i < tablero.Length; i++)
        {
            if (tablero[i] != other.tablero[i])
            {
                return false;
            }
        }

        return true;
    }

    public void RandomValues()
    {
        stringvar = "Random";
        intvar = BackendRuntime.Range(500, 9999);
        floatvar = BackendRuntime.Range(0f, 10f);
    }
}
