using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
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

    public static string Write<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    public static WireJsonContext Types => Context;

    private static ApiException BadJson() => Refusal.BadJson.Raise();

    private static JsonSerializerOptions CreateOptions()
    {
        // The client takes any reply holding "ERROR" as an error reply, so a player's own text
        // (a device name, a level state) must never spell it out: every capital E inside a string
        // is written as \u0045, which any JSON reader turns back into E.
        var allowed = new TextEncoderSettings(UnicodeRanges.All);
        allowed.ForbidCharacter('E');
        return new JsonSerializerOptions
        {
            Encoder = JavaScriptEncoder.Create(allowed),
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = 16,
            Converters = { new FiniteSingleConverter() },
        };
    }
}
