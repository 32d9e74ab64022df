/*
 * Carries a score with its optional state, and offers copying and two kinds of comparison. Same
 * asks whether two records belong to the same player and level, whereas Same_id_points_state asks
 * whether the scored content is equal, whoever made it.
 */
namespace Zelqo;

/// <summary>One player's score on one level.</summary>
public class Level_data : HTTPServer_data
{
    /// <summary>
    /// Stays -1 until a level is assigned; in a LevelPrecision_data reply an id below 1 means the
    /// score was stored.
    /// </summary>
    public int id = -1;
    public string? playerName;
    public int points;
    public DateTime date = DateTime.MinValue;
    public Level_state? state;

    public Level_data()
    {
    }

    public Level_data(int id, int points)
    {
        this.id = id;
        this.points = points;
    }

    /// <summary>The state is shared with the caller, not copied.</summary>
    public Level_data(int id, int points, Level_state? state)
        : this(id, points)
    {
        this.state = state;
    }

    /// <summary>A deep copy: the state is copied too (a missing state stays missing).</summary>
    public Level_data(Level_data other)
    {
        ArgumentNullException.ThrowIfNull(other);
        id = other.id;
        playerName = other.playerName;
        points = other.points;
        date = other.date;
        state = other.state is null ? null : new Level_state(other.state);
    }

    public static Level_data? FromJSON(string json) => Parse<Level_data>(json);

    public bool Same(Level_data? other) =>
        other is not null && id == other.id && string.Equals(playerName, other.playerName, StringComparison.Ordinal);

    /// <summary>
    /// Ignores playerName and date; two missing states count as equal, a missing one against a
    /// present one does not.
    /// </summary>
    public bool Same_id_points_state(Level_data? other) =>
        other is not null && id == other.id && points == other.points
        && (state is null ? other.state is null : state.Same(other.state));

    public void RandomValues()
    {
        id = BackendRuntime.Range(1, 9);
        points = BackendRuntime.Range(500, 9999);
        state = new Level_state();
        state.RandomValues();
    }
}
