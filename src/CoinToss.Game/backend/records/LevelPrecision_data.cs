namespace Zelqo;

/// <summary>The server's verdict on a saved score; media 100 is the level's average.</summary>
public class LevelPrecision_data : HTTPServer_data
{
    public int levelId;
    public int media;
    public int efectividad;

    /// <summary>Id below 1: the score was stored; otherwise the player's better stored record.</summary>
    public Level_data? level_data;

    public static LevelPrecision_data? FromJSON(string json) => Parse<LevelPrecision_data>(json);

    public string media_txt
    {
        get
        {
            var spanish = IsSpanish;
            if (media < 100)
            {
                var below = 100 - media;
                return spanish ? "Estas un " + below + "% por debajo de la media." : "You are " + below + "% below average.";
            }

            var above = media - 100;
            return spanish ? "Estas un " + above + "% por encima de la media." : "You are " + above + "% above average.";
        }
    }

    public string efectividad_txt => IsSpanish
        ? "Has conseguido un " + efectividad + "% de efectividad."
        : "You have achieved " + efectividad + "% effectiveness.";

    // The device's language decides, not the game's own language setting.
    private static bool IsSpanish => string.Equals(BackendRuntime.Device?.SystemLanguage, "Spanish", StringComparison.Ordinal);
}
