using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinToss.Server.Wire;

/// <summary>
/// Reads a float only when it is finite: a number beyond single range (1e39) reads as infinity,
/// which JSON cannot write back, so the record would be stored and then fail every reply.
/// </summary>
internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var value = reader.GetSingle();
        return float.IsFinite(value) ? value : throw new JsonException("A number beyond single precision.");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
