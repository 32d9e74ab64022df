using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using CoinToss.Server.Protocol;

namespace CoinToss.Server.Wire;

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(PlayerStateRecord))]
[JsonSerializable(typeof(LevelDataInput))]
[JsonSerializable(typeof(LevelDataRecord))]
[JsonSerializable(typeof(LevelsRecord))]
[JsonSerializable(typeof(LevelPrecisionRecord))]
[JsonSerializable(typeof(LevelStatisticsRecord))]
[JsonSerializable(typeof(LevelStateRecord))]
[JsonSerializable(typeof(GameStateRecord))]
[JsonSerializable(typeof(GameDataRecord))]
[JsonSerializable(typeof(GamesRecord))]
internal sealed partial class WireJsonContext : JsonSerializerContext;

/// <summary>JSON of the records, read leniently (unknown keys ignored) and written in the client's key order.</summary>
internal static class WireJson
{
    private static readonly JsonSerializerOptions Options = CreateOptions();
    private static readonly WireJsonContext Context = new(Options);

    public static T Read<T>(string json, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, type) ?? throw BadJson();
        }
        catch (JsonException)
        {
            throw BadJson();
        }
        catch (NotSupportedException)
        {
            throw BadJson();
        }
    }

    /// <summary>JSON for a reply: never holding the word the client takes for an error.</summary>
    public static string Write<T>(T value, JsonTypeInfo<T> type) => ErrorWordEscaping.Apply(JsonSerializer.Serialize(value, type));

    /// <summary>JSON for the database: texts as they are, so a stored record costs its own size (replies escape on the way out).</summary>
    public static string Store<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    public static WireJsonContext Types => Context;

    private static ApiException BadJson() => Refusal.BadJson.Raise();

    private static JsonSerializerOptions CreateOptions()
    {
        // Texts go out as they are, but for the escapes JSON needs (the replies are plain text for the
        // game, never HTML, so <, > and & need none); ErrorWordEscaping then keeps the word ERROR out.
        return new JsonSerializerOptions
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = 16,
            Converters = { new FiniteSingleConverter() },
        };
    }
}
