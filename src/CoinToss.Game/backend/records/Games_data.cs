/*
 * Carries a list of games and writes it out as JSON, one game per line, to the log or as text; a
 * missing list counts as empty.
 */
using CoinToss.Engine.Diagnostics;
using System.Text;

namespace Zelqo;

/// <summary>The games of one player under one game server name.</summary>
public class Games_data : HTTPServer_data
{
    public Game_data[]? game_data;

    public static Games_data? FromJSON(string json) => Parse<Games_data>(json);

    public void Log()
    {
        foreach (var game in game_data ?? [])
        {
            BackendRuntime.Log?.Info("  " + game.ToJSON());
        }
    }

    /// <summary>
    /// Each game ends with a newline, the last included, so no games give an empty string.
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var game in game_data ?? [])
        {
            text.Append(game.ToJSON()).Append('\n');
        }

        return text.ToString();
    }
}
