/*
 * Holds one game as exchanged with the server and compares two copies of it, for instance to tell
 * whether a freshly loaded game differs from the one in hand. The identity check looks at id and
 * gsn, while the full check adds progress and board state; both trace the two records as JSON
 * first.
 */
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

/// <summary>One turn-based game as the requesting player sees it (<see cref="turno"/> and <see cref="winner"/> are that player's).</summary>
public class Game_data : HTTPServer_data
{
    public int id;
    public string? gsn;
    public string? name;

    /// <summary>Names joined with ","; the first-listed player is number 2.</summary>
    public string? playersNames;
    public int MAX_players;
    public int TOT_players;

    /// <summary>Move counter: a move is sent with the loaded value plus one.</summary>
    public int status;
    public bool turno;
    public bool ended;
    public bool winner;
    public DateTime firsDate;
    public DateTime lastDate;
    public Game_state? state;

    public static Game_data? FromJSON(string json) => Parse<Game_data>(json);

    /// <summary>
    /// Splits anew on each read: "Ana,Luis" gives two names, while missing or empty text gives one
    /// empty name, not an empty array.
    /// </summary>
    public string[] playerNamesArray => (playersNames ?? string.Empty).Split(',');

    public bool isSame(Game_data? other)
    {
        LogComparison(other);
        return other is not null && id == other.id && string.Equals(gsn, other.gsn, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names, player counts and dates are not compared. Two missing states match, but a state
    /// without a tablero matches nothing, not even itself, because Game_state.isSame requires both
    /// boards.
    /// </summary>
    public bool isSameAll(Game_data? other)
    {
        LogComparison(other);
        return other is not null
               && id == other.id
               && string.Equals(gsn, other.gsn, StringComparison.Ordinal)
               && status == other.status
               && turno == other.turno
               && ended == other.ended
               && winner == other.winner
               && (state is null ? other.state is null : state.isSame(other.state));
    }

    /// <summary>
    /// Makes an open game on this player's turn; player names and counts keep their values, and the
    /// new state has no board.
    /// </summary>
    public void RandomValues()
    {
        id = BackendRuntime.Range(1, 999);
        gsn = "SampleGame";
        name = "RandomGame";
        status = BackendRuntime.Range(0, 9);
        turno = true;
        ended = false;
        winner = false;
        firsDate = DateTime.MinValue;
        lastDate = DateTime.MinValue;
        state = new Game_state();
        state.RandomValues();
    }

    private void LogComparison(Game_data? other) =>
        BackendRuntime.Log?.Info("Game_data.isSame " + ToJSON() + " vs:" + (other?.ToJSON() ?? "null"));
}
