/*
 * Carries turn-based games as JSON: a GamesRecord lists GameDataRecord items, each with an
 * optional GameStateRecord. The JsonPropertyName values, not the C# names, fix the keys.
 * WireJsonContext registers the three types, and null properties are written too, so an unset
 * State goes out as null.
 */
using System.Text.Json.Serialization;

namespace CoinToss.Server.Wire;

/// <summary>State of a turn-based game; "tablero" is the board, "winMove" the server's winning line.</summary>
internal sealed class GameStateRecord
{
    [JsonPropertyName("stringvar")]
    public string? StringVar { get; set; }

    [JsonPropertyName("intvar")]
    public int IntVar { get; set; }

    /// <summary>
    /// Read through FiniteSingleConverter, so 1e39 is refused as bad JSON instead of becoming
    /// infinity.
    /// </summary>
    [JsonPropertyName("floatvar")]
    public float FloatVar { get; set; }

    [JsonPropertyName("tablero")]
    public int[]? Board { get; set; }

    [JsonPropertyName("winMove")]
    public int[]? WinMove { get; set; }
}

/// <summary>One game as seen by the requesting player ("turno" and "winner" are that player's).</summary>
internal sealed class GameDataRecord
{
    [JsonPropertyName("id")]
    public long Id { get; set; }

    [JsonPropertyName("gsn")]
    public string Gsn { get; set; } = "";

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("playersNames")]
    public string PlayersNames { get; set; } = "";

    [JsonPropertyName("MAX_players")]
    public int MaxPlayers { get; set; }

    [JsonPropertyName("TOT_players")]
    public int TotalPlayers { get; set; }

    [JsonPropertyName("status")]
    public int Status { get; set; }

    [JsonPropertyName("turno")]
    public bool Turn { get; set; }

    [JsonPropertyName("ended")]
    public bool Ended { get; set; }

    [JsonPropertyName("winner")]
    public bool Winner { get; set; }

    /// <summary>
    /// The key has no t in it; changing it would rename the field in the JSON.
    /// </summary>
    [JsonPropertyName("firsDate")]
    public DateTime FirstDate { get; set; }

    [JsonPropertyName("lastDate")]
    public DateTime LastDate { get; set; }

    [JsonPropertyName("state")]
    public GameStateRecord? State { get; set; }
}

internal sealed class GamesRecord
{
    /// <summary>
    /// Starts empty, so no games means an empty array, not null.
    /// </summary>
    [JsonPropertyName("game_data")]
    public List<GameDataRecord> GameData { get; set; } = [];
}
