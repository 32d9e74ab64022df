using System.Text.Json.Serialization;

namespace CoinToss.Server.Wire;

/// <summary>Free-form state saved with a level score.</summary>
internal sealed class LevelStateRecord
{
    [JsonPropertyName("stringvar")]
    public string? StringVar { get; set; }

    [JsonPropertyName("intvar")]
    public int IntVar { get; set; }

    [JsonPropertyName("floatvar")]
    public float FloatVar { get; set; }
}

/// <summary>
/// A level score as the client sends it. Its "playerName" and "date" are not read: the server
/// sets both, and the client's date form is open.
/// </summary>
internal sealed class LevelDataInput
{
    [JsonPropertyName("id")]
    public int Id { get; set; } = -1;

    [JsonPropertyName("points")]
    public int Points { get; set; }

    [JsonPropertyName("state")]
    public LevelStateRecord? State { get; set; }
}

/// <summary>A level score as the server answers it.</summary>
internal sealed class LevelDataRecord
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("playerName")]
    public string? PlayerName { get; set; }

    [JsonPropertyName("points")]
    public int Points { get; set; }

    [JsonPropertyName("date")]
    public DateTime Date { get; set; }

    [JsonPropertyName("state")]
    public LevelStateRecord? State { get; set; }
}

internal sealed class LevelsRecord
{
    [JsonPropertyName("level_data")]
    public List<LevelDataRecord> LevelData { get; set; } = [];
}

/// <summary>The verdict on a saved score: its standing among every player's stored score on the level.</summary>
internal sealed class LevelPrecisionRecord
{
    [JsonPropertyName("levelId")]
    public int LevelId { get; set; }

    [JsonPropertyName("media")]
    public int Media { get; set; }

    [JsonPropertyName("efectividad")]
    public int Efectividad { get; set; }

    [JsonPropertyName("level_data")]
    public LevelDataRecord? LevelData { get; set; }
}

internal sealed class LevelStatisticsRecord
{
    [JsonPropertyName("points")]
    public IReadOnlyList<int> Points { get; set; } = [];
}
