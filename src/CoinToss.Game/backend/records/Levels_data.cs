namespace Zelqo;

/// <summary>A list of level scores (all of a player's, or the rivals on one level).</summary>
public class Levels_data : HTTPServer_data
{
    public Level_data[]? level_data;

    public static Levels_data? FromJSON(string json) => Parse<Levels_data>(json);
}
